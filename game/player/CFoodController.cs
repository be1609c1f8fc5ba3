namespace TrayRunner.Game;

/// <summary>
/// Spins a pickup on the street while the level is being played. What turns is <see cref="look"/>,
/// the pickup's drawn part, when it has one: the node with the trigger then never moves, so its
/// collider is not handed to the physics again every frame for a turn that changes nothing it
/// meets. Without a look the whole node turns. A pickup further ahead of the runner than
/// <see cref="SpinAheadDistance"/> waits: a few pixels deep in the haze, nobody sees it turn, and
/// the street streamed ahead holds many of them.
/// </summary>
public sealed class CFoodController : Component
{
    /// <summary>World units ahead of the runner beyond which a pickup does not spin.</summary>
    public const float SpinAheadDistance = 50f;

    /// <summary>The drawn part that spins (a child of this node); null spins this node itself.</summary>
    public Node? look;

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        var gm = GameManager.instance;
        if (gm is null || gm.gameStage != GameStage.Playing) return;
        if (gm.player is { } player && Node.Position.Z - player.Position.Z > SpinAheadDistance) return;
        var spun = look ?? Node;
        spun.LocalRotation = spun.LocalRotation * YawTurn(gm.foodRotSpeed * Time.DeltaTime);
    }

    private const float HalfDeg2Rad = MathX.Deg2Rad * 0.5f;

    /// <summary>
    /// The turn <see cref="Node.Rotate"/> makes of (0, <paramref name="degrees"/>, 0), bit for bit,
    /// without working out the two turns that are nothing: a street of pickups spins every frame.
    /// With pitch and roll 0 their sines and cosines are exactly 0 and 1, so the terms they bring
    /// are zeros that drop out; from a half turn on a zero could carry a sign, so the whole sum is made.
    /// </summary>
    public static Quaternion YawTurn(float degrees)
    {
        if (!(MathF.Abs(degrees) < 180f)) return Euler.ToQuaternion(new Vector3(0f, degrees, 0f));
        var (s, c) = MathF.SinCos(degrees * HalfDeg2Rad);
        return new Quaternion(0f, s, 0f, c);
    }
}
