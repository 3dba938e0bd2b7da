namespace Platform;

/// <summary>Threads taking jobs from one queue, started one at a time as jobs find none free (up to a limit) and
/// kept for later jobs. A job that throws is logged; its thread goes on with the next.</summary>
internal sealed class WorkCrew(string name, Func<int> limit)
{
    private readonly Queue<Action> _jobs = new();
    // Threads not running a job: waiting, or started and not yet at the queue.
    private int _free;
    private int _started;

    public int Started
    {
        get { lock (_jobs) return _started; }
    }

    /// <summary>Threads running a job now.</summary>
    public int Busy
    {
        get { lock (_jobs) return _started - _free; }
    }

    public void Add(Action job)
    {
        int number = 0;
        lock (_jobs)
        {
            _jobs.Enqueue(job);
            if (_free >= _jobs.Count) Monitor.Pulse(_jobs);
            else if (_started < limit())
            {
                number = ++_started;
                _free++;
            }
        }
        // Otherwise every thread is busy and the first to finish takes the job.
        if (number > 0) Start(number);
    }

    private void Start(int number)
    {
        var t = new Thread(Work) { IsBackground = true, Name = $"{name} {number}", Priority = ThreadPriority.BelowNormal };
        t.Start();
    }

    private void Work()
    {
        BackgroundWork.Lower();
        while (true)
        {
            Action job;
            lock (_jobs)
            {
                while (_jobs.Count == 0) Monitor.Wait(_jobs);
                job = _jobs.Dequeue();
                _free--;
            }
            try { job(); }
            catch (Exception e) { Log.Error($"Background work failed: {e.GetType().Name}: {e.Message}"); }
            // A kept thread starts its next job as a new one would, and holds no finished job's engine.
            Engine.SetCurrent(null);
            lock (_jobs) _free++;
        }
    }
}
