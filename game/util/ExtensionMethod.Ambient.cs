namespace TrayRunner.Game;

public static partial class ExtensionMethod
{
    // The helpers that are handed no node reach the screen, the pointer and the random source of
    // the scene whose step or set-up is running on this thread.
    private static Runtime CurrentRuntime(string caller) =>
        Runtime.Current ?? throw new InvalidOperationException(
            $"{caller} needs a running scene: call it from a component's step, a frame task or the scene's set-up.");
}
