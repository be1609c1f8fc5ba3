namespace TrayRunner.Game;

/// <summary>The end of the level: the runner's glide to the end point, the camera's flight, the crowd and the result.</summary>
public sealed partial class GameManager
{
    /// <summary>Where the camera ends up at the end of every level, in world units.</summary>
    public static readonly Vector3 EndCamPosition = new(2.37f, 7.77f, 263.72f);

    /// <summary>The camera's turn at the end of every level, as Euler angles in degrees (pitch, yaw, roll).</summary>
    public static readonly Vector3 EndCamEuler = new(22.278f, -11.65f, -0.3f);

    private const float EndGlideSpeed = 1f;
    private const float EndCamSpeed = 1f;
    private const float PeopleWalkSpeed = 1f;

    /// <summary>Starts the end sequence: the runner glides to <paramref name="endPos"/> (world units), then the result is shown.</summary>
    public void EndMove(Vector3 endPos) => StartTask(EndMoveTask(endPos));

    private IEnumerator<Wait> EndMoveTask(Vector3 endPos)
    {
        var runner = player;
        var startPos = runner?.Position ?? endPos;
        var lerp = 0f;
        var lerpSpeed = EndGlideSpeed;
        EndCamMove();

        do
        {
            lerp = MathX.Clamp01(lerp + lerpSpeed * Time.DeltaTime);
            if (runner is { IsDestroyed: false }) runner.Position = startPos + (endPos - startPos) * lerp;
            yield return Wait.EndOfFrame;
        }
        while (lerp < 1f);

        var success = curCount > passVal;
        if (runner is { IsDestroyed: false } && Animator.FindOn(runner) is { } runnerAnim)
            runnerAnim.SetBool(success ? AnimParam.IsHappy : AnimParam.IsSad, true);

        for (var i = 0; i < people.Count; i++) StartTask(PeopleMove(people[i]));
        yield return Wait.EndOfFrame;

        gameStage = success ? GameStage.Completed : GameStage.Failed;
        ChangePeopleAnim(success);
        UIManager.instance?.LevelStatus(success);
    }

    private void EndCamMove()
    {
        var camera = Camera.FindMain(Runtime);
        if (camera is null) return;
        var rig = camera.Node.GetComponent<CameraController>();
        if (rig is not null) rig.Enabled = false;
        // Without an authored curve the flight still happens, at an even pace.
        var curve = camCurve ?? Curve.Linear();
        StartTask(ExtensionMethod.MoveObject(camera.Node, EndCamPosition, Euler.ToQuaternion(EndCamEuler), EndCamSpeed, true, curve));
    }

    private void ChangePeopleAnim(bool success)
    {
        var n = emojis.Length;
        var half = n / 2;
        for (var i = 0; i < people.Count; i++)
        {
            // What a member lacks is skipped for that member alone: the result must always be shown.
            var member = people[i];
            if (member.IsDestroyed) continue;
            if (Animator.FindOn(member) is { } anim)
            {
                anim.SetBool(success ? AnimParam.IsCheer : AnimParam.IsAngry, true);
                anim.SetFloat(AnimParam.BlendVal, Random.Range(0, 2));
            }
            if (n > 0 && member.GetComponent<PeopleCont>()?.emojiRen is { } emojiRen)
            {
                var index = success ? Random.Range(0, half) : Random.Range(half, n);
                emojiRen.SharedMaterial = emojis[index];
            }
            member.GetComponentInChildren<ParticleSystem>()?.Play();
        }
    }

    private IEnumerator<Wait> PeopleMove(Node member)
    {
        var cont = member.GetComponent<PeopleCont>();
        // A member whose spot is not yet known stays where it stands rather than walking off to the origin.
        if (cont is null || !cont.HasEndPos) yield break;
        var anim = Animator.FindOn(member);
        var startPos = member.Position;
        var lerp = 0f;
        var lerpSpeed = PeopleWalkSpeed;
        anim?.SetBool(AnimParam.IsWalk, true);
        do
        {
            if (member.IsDestroyed) yield break;
            lerp = MathX.Clamp01(lerp + lerpSpeed * Time.DeltaTime);
            member.Position = startPos + (cont.endPos - startPos) * lerp;
            yield return Wait.EndOfFrame;
        }
        while (lerp < 1f);
        anim?.SetBool(AnimParam.IsWalk, false);
    }
}
