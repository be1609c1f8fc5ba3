namespace TrayRunner.Desktop;

/// <summary>
/// Picks the frame a level's held start begins on. A level is stepped once more after the frame that
/// loaded it: what that frame made (the street streamed ahead, each gate with the factor it draws on its
/// own first step) has then run its first step too, so the held picture shows every label filled in.
/// </summary>
internal sealed class StartHold
{
    private bool _loadedLastStep;

    /// <summary>True between a load's frame and the step after it: that frame must step even while the level is held.</summary>
    public bool StepDue => _loadedLastStep;

    /// <summary>Called after each stepped frame, with whether that frame loaded a level; true when the level should now wait for the player.</summary>
    public bool AfterStep(bool loaded)
    {
        var hold = _loadedLastStep && !loaded;
        _loadedLastStep = loaded;
        return hold;
    }
}
