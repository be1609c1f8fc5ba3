using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>Soft footsteps: one every <see cref="StepLength"/> units the runner covers while the level plays.</summary>
public sealed class FootstepWatch : CueWatch
{
    /// <summary>Ground covered per footstep, in world units (about one stride of the walk clip).</summary>
    public const float StepLength = 0.9f;

    /// <summary>Footsteps sit under everything else.</summary>
    public const float Volume = 0.35f;

    private Vector3 _last;
    private float _covered;
    private bool _left;

    /// <inheritdoc />
    public override void Start(GameManager gm, Runtime rt) => _last = gm.player?.Position ?? Vector3.Zero;

    /// <inheritdoc />
    public override void Check(GameManager gm, Runtime rt)
    {
        if (gm.player is null) return;
        var pos = gm.player.Position;
        var moved = new Vector2(pos.X - _last.X, pos.Z - _last.Z).Length();
        _last = pos;
        if (gm.gameStage != GameStage.Playing) return;
        _covered += moved;
        if (_covered < StepLength) return;
        _covered -= StepLength * MathF.Floor(_covered / StepLength);
        // Left and right feet a little apart, so a long walk does not drone.
        _left = !_left;
        rt.Cues.Fire(Cues.Footstep, _left ? 0.94f : 1.06f, Volume);
    }
}
