using Engine;

namespace X;

/// <summary>One delayed or repeated call of the timer.</summary>
public sealed class TimerTask
{
    public bool IsFirstCall = true;
    public int ID;
    public int Count;
    public float PassedTime;
    public float Delay;
    public float Interval;
    public string tag = "";
    public Timer.CallBack CallBack = null!;

    /// <summary>The script function behind <see cref="CallBack"/>, released when the task is deleted.</summary>
    internal IDisposable? ScriptFunction;
}

/// <summary>
/// Frame-driven timer for delayed and repeated calls, keyed by id and grouped by tag. It lives on its
/// own scene object "Timer" that survives scene changes.
/// </summary>
public sealed class Timer : Component
{
    /// <summary>A timer callback: the frame's delta time and the runs left after this one (-1: endless).</summary>
    public delegate void CallBack(float dt, int count);

    public readonly Dictionary<int, TimerTask> mTasks = [];
    public readonly Dictionary<string, List<int>> tagDic = new(StringComparer.Ordinal);
    public int AUTO_ID;

    private readonly PassList<TimerTask> _pass = new(64);
    private ShellHost? _host;

    /// <summary>The timer of the current shell host, made on first use.</summary>
    public static Timer Instance => ShellHost.Require().Timer;

    /// <summary>
    /// Adds a task: first run after <paramref name="delay"/> seconds, then every <paramref name="interval"/>
    /// seconds, <paramref name="count"/> runs in all (-1 without end). Counts of 0 and below -1 mean a
    /// single run. Returns the task's id.
    /// </summary>
    public int AddTask(float delay, int interval, int count, object callBack, string tag = "")
    {
        ArgumentNullException.ThrowIfNull(callBack);
        if (count != -1 && count < 1)
        {
            Log.Warning($"X.Timer.AddTask: count {count} is not valid; the task runs once");
            count = 1;
        }

        var cb = callBack switch
        {
            CallBack c => c,
            _ => _host?.Callbacks.ForTimer(callBack),
        } ?? throw new ArgumentException($"callback must be a timer callback or a script function, not {callBack.GetType().Name}",
            nameof(callBack));

        AUTO_ID++;
        var task = new TimerTask
        {
            ID = AUTO_ID,
            Count = count,
            Delay = delay,
            Interval = interval,
            tag = tag ?? "",
            CallBack = cb,
            ScriptFunction = callBack as Scripting.LuaFunction,
        };
        mTasks[task.ID] = task;
        _pass.Add(task);
        if (!tagDic.TryGetValue(task.tag, out var ids)) tagDic[task.tag] = ids = [];
        ids.Add(task.ID);
        return task.ID;
    }

    public void DeleteTask(int id)
    {
        if (id < 0)
        {
            Log.Warning("要删除的Timer id不合法");
            return;
        }

        if (!mTasks.TryGetValue(id, out var task)) return;
        if (tagDic.TryGetValue(task.tag, out var ids)) ids.Remove(id);
        mTasks.Remove(id);
        _pass.Remove(task);
        task.ScriptFunction?.Dispose();
    }

    public void DeleteTaskByTag(string tag)
    {
        if (tag == null || !tagDic.TryGetValue(tag, out var ids)) return;
        for (var i = ids.Count - 1; i >= 0; i--)
        {
            if (i >= ids.Count) continue;
            DeleteTask(ids[i]);
        }

        ids.Clear();
        tagDic.Remove(tag);
    }

    /// <summary>Runs every task of the tag once now; their own schedules go on unchanged.</summary>
    public void QuickPlayTask(string tag)
    {
        if (tag == null || !tagDic.TryGetValue(tag, out var ids)) return;
        foreach (var id in ids.ToArray())
            if (mTasks.TryGetValue(id, out var task))
                Run(task, 0f, SceneObject.World.Time.DeltaTime);
    }

    public static bool IsExcutable(int count) => count > 0 || count == -1;

    protected override void OnCreated() => _host = ShellHost.Of(SceneObject.World);

    protected override void OnFrame() => Tick(SceneObject.World.Time.DeltaTime);

    /// <summary>The timer pass of one frame. Callbacks may add or delete tasks while it runs.</summary>
    public void Tick(float dt)
    {
        if (_pass.Count == 0) return;
        // Tasks added by a callback wait for the next pass; deleted ones are not reached.
        foreach (var task in _pass.Walk())
        {
            task.PassedTime += dt;
            if (task.IsFirstCall)
            {
                if (task.PassedTime >= task.Delay)
                {
                    task.IsFirstCall = false;
                    Run(task, task.Delay, dt);
                }
            }
            else if (task.PassedTime >= task.Interval && IsExcutable(task.Count))
            {
                Run(task, task.Interval, dt);
            }
        }
    }

    private void Run(TimerTask task, float amount, float dt)
    {
        task.PassedTime -= amount;
        if (task.Count != -1) task.Count--;
        try
        {
            task.CallBack(dt, task.Count);
        }
        finally
        {
            // Also when the callback threw: an exhausted task would otherwise stay forever.
            if (task.Count != -1 && task.Count <= 0) DeleteTask(task.ID);
        }
    }
}
