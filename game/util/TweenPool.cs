namespace TrayRunner.Game;

/// <summary>
/// Tween routines over one kind of data, made up front and reused: <see cref="Run"/> hands out an
/// idle one (a new one only when all are running), which comes back by itself when its task ends.
/// </summary>
public sealed class TweenPool<T> where T : struct
{
    private readonly RoutinePool<TweenRoutine<T>> _routines;

    /// <summary>Makes <paramref name="size"/> routines now, the most expected to run at once.</summary>
    public TweenPool(int size) => _routines = new RoutinePool<TweenRoutine<T>>(size);

    /// <summary>Makes idle routines until at least <paramref name="count"/> wait to be handed out (while a level loads).</summary>
    public void Reserve(int count) => _routines.Reserve(count);

    /// <summary>Routines waiting to be handed out.</summary>
    public int IdleCount => _routines.IdleCount;

    /// <summary>A routine set to run <paramref name="script"/> from its first step with <paramref name="data"/>, once it is started as a frame task.</summary>
    public TweenRoutine<T> Run(TweenScript<T> script, FrameClock clock, in T data) => _routines.Take().Set(script, clock, data);
}
