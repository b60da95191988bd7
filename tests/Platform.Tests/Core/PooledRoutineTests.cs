using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Core;

public sealed class PooledRoutineTests
{
    private sealed class Owner : Behaviour
    {
        public readonly Stack<Body> Spare = new();
        public int Made, Ran;
        public Body Next(float seconds)
        {
            var b = Spare.Count > 0 ? Spare.Pop() : new Body(this);
            // Counted at a body's first run, so bodies pushed onto Spare beforehand count as made
            // only when they are first used.
            if (b.Runs == 0) Made++;
            b.Begin(seconds);
            return b;
        }
    }

    private sealed class Body(Owner owner) : RecyclableRoutine
    {
        private readonly Wait wait = new(0);
        private int step;
        public int Runs;
        public override object? Current => step == 1 ? wait : null;
        /// <summary>
        /// Resets the one Wait and the step in place, so a reused body starts over without
        /// allocating.
        /// </summary>
        public void Begin(float s) { wait.Seconds = s; step = 0; Runs++; }
        public override bool MoveNext()
        {
            // The first call returns true with step at 1, so Current yields the wait; the second
            // comes after the wait and ends the run.
            if (step++ == 0) return true;
            owner.Ran++;
            return false;
        }
        protected override void Recycle() => owner.Spare.Push(this);
    }

    [Fact]
    public void Routine_bodies_come_back_when_they_end_or_are_stopped_and_are_reused_without_allocating()
    {
        var e = new Engine();
        e.Log.WriteToStandardError = false;
        var host = new HeadlessHost(e);
        Owner owner;
        using (e.Building()) owner = new SceneObject(e, "Starter").Add<Owner>();
        host.RunFrames(1);
        for (int i = 0; i < 30; i++) { owner.StartPooledRoutine(owner.Next(0.25f)); host.RunFrames(1); }
        Assert.InRange(owner.Made, 15, 17); // a quarter second of pending waits at 60 frames a second
        int ran = owner.Ran;
        Assert.InRange(ran, 13, 16);

        owner.Object.SetActive(false); // stopped with their waits pending: they come back too
        host.RunFrames(1);
        Assert.Equal(owner.Made, owner.Spare.Count);
        Assert.Equal(ran, owner.Ran);
        int made = owner.Made;

        owner.Object.SetActive(true);
        for (int i = 0; i < 200; i++) { owner.StartPooledRoutine(owner.Next(0.25f)); host.RunFrames(1); }
        // Stretches of 150 frames: the runtime's own one-time bytes come once, a routine's allocation in every stretch.
        var bytes = SteadyAllocation.Stretches(() =>
        {
            for (int i = 0; i < 150; i++) { owner.StartPooledRoutine(owner.Next(0.25f)); host.RunFrames(1); }
        });
        Assert.Equal(0, bytes[^1]);
        for (int i = 150 * bytes.Length; i < 600; i++) { owner.StartPooledRoutine(owner.Next(0.25f)); host.RunFrames(1); }
        Assert.Equal(made, owner.Made);

        var running = owner.Next(1f);
        owner.StartPooledRoutine(running);
        Assert.Throws<InvalidOperationException>(() => owner.StartPooledRoutine(running)); // one body, one run at a time
    }

    // Traffic vehicles that stop at the same moment each keep a second of runs pending: what they reserved before
    // play adds up, so the scheduler's lists never grow in play, the first time or later.
    [Fact]
    public void Reservations_of_several_owners_add_up_so_that_their_runs_pending_together_allocate_nothing()
    {
        PendTogether(out _); // the first pass compiles the code
        Assert.Equal(0, PendTogether(out int pendingAtOnce));
        Assert.True(pendingAtOnce > 200, $"only {pendingAtOnce} routines were pending at once");
    }

    private static long PendTogether(out int pendingAtOnce)
    {
        // A one-second wait keeps about 60 runs pending for each owner, so 70 bodies leave room to
        // spare, and four owners together reach about 240.
        const int owners = 4, runs = 70;
        var e = new Engine();
        e.Log.WriteToStandardError = false;
        var host = new HeadlessHost(e);
        var all = new Owner[owners];
        using (e.Building())
            for (int i = 0; i < owners; i++)
            {
                all[i] = new SceneObject(e, "Vehicle" + i).Add<Owner>();
                while (all[i].Spare.Count < runs) all[i].Spare.Push(new Body(all[i]));
                all[i].ReserveRoutines(runs);
            }
        host.RunFrames(1);
        // Read only after the setup and the first frame, so the bodies and reservations made above
        // are not counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        pendingAtOnce = 0;
        for (int frame = 0; frame < 60; frame++)
        {
            foreach (var owner in all) owner.StartPooledRoutine(owner.Next(1f));
            host.RunFrames(1);
            pendingAtOnce = Math.Max(pendingAtOnce, e.Routines.RunningCount);
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
