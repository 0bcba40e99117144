namespace Game.Tests;

/// <summary>
/// Bytes a steady run of frames allocates on the test's thread. The runtime may allocate once while it moves a hot
/// method to optimised code, and on a busy machine that can fall in any window; an allocation made by the frames
/// themselves shows in every window. So the figure is the least of a few windows, after a warm-up.
/// </summary>
public static class SteadyAllocation
{
    public static long Least(Action frame, int warmup = 30, int frames = 30, int windows = 3) =>
        AllocationRuns.Steady(frame, warmup, frames, windows).Least;
}
