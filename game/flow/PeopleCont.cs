namespace TrayRunner.Game;

/// <summary>
/// One member of the end zone's crowd: where it finally stands, and the renderer of its emoji
/// burst, whose material the end of the level picks (a happy or an angry face), and the burst itself.
/// </summary>
public sealed class PeopleCont : Component
{
    /// <summary>The member's final standing point in world space, written when the crowd is arranged.</summary>
    public Vector3 endPos;

    /// <summary>The renderer of the member's emoji particle effect.</summary>
    public ParticleRenderer? emojiRen;

    /// <summary>
    /// The member's emoji burst, played when the crowd reacts to the result. Without it the burst is
    /// looked for under the member, a walk of the whole figure.
    /// </summary>
    public ParticleSystem? emojiBurst;

    /// <summary>The animator of the member's figure. Without it the animator is looked for under the member.</summary>
    public Animator? figure;

    /// <summary>The member's animator: <see cref="figure"/> while it is on this member, else the first one under it.</summary>
    public Animator? FigureAnimator() => Animator.FindOn(Node, figure);

    /// <summary>
    /// True once <see cref="endPos"/> has been written by the arrangement. Until then the member has
    /// no place to walk to, and the end of the level leaves it standing where it is.
    /// </summary>
    public bool HasEndPos { get; private set; }

    /// <summary>Writes <see cref="endPos"/> and marks it as written.</summary>
    public void SetEndPos(Vector3 worldPosition)
    {
        endPos = worldPosition;
        HasEndPos = true;
    }
}
