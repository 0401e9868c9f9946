using System.Collections;

namespace FinRush.Game.Player;

/// <summary>
/// Runs routines that can be paused, unpaused and stopped from outside. The runner lives on its own
/// object, made on first use, so a routine outlives a pause of the component that started it.
/// </summary>
public class TaskManager : Behaviour
{
    public static TaskManager? singleton { get => WorldSlots.Get<TaskManager>(); set => WorldSlots.Set(value); }

    public delegate void FinishedHandler(bool manual);

    /// <summary>One routine under the runner: its flags and the notification when it ends.</summary>
    public sealed class TaskState
    {
        readonly IEnumerator? coroutine;
        bool running;
        bool paused;
        bool stopped;

        /// <summary>Raised when the routine ends; <c>manual</c> is true when it was stopped.</summary>
        public event FinishedHandler? Finished;

        public TaskState(IEnumerator? c) { coroutine = c; }

        public bool Running => running;
        public bool Paused => paused;

        public void Pause() => paused = true;
        public void Unpause() => paused = false;

        public void Start()
        {
            running = true;
            Runner().StartSequence(CallWrapper(), "Task");
        }

        public void Stop()
        {
            stopped = true;
            running = false;
        }

        IEnumerator CallWrapper()
        {
            // The routine's first step runs one frame after Start.
            yield return null;
            var e = coroutine;
            while (running)
            {
                if (paused)
                {
                    yield return null;
                    continue;
                }
                if (e != null && e.MoveNext()) yield return e.Current;
                else running = false;
            }
            Finished?.Invoke(stopped);
        }
    }

    public static TaskState CreateTask(IEnumerator coroutine)
    {
        Runner();
        return new TaskState(coroutine);
    }

    static TaskManager Runner()
    {
        if (singleton == null || singleton.IsDestroyed || singleton.World != World.CurrentOrNull)
        {
            var node = new Node("TaskManager");
            singleton = node.AddComponent<TaskManager>();
            World.Current.Add(node);
        }
        return singleton;
    }

    protected override void OnDestroy() { if (singleton == this) singleton = null; }
}

/// <summary>A pausable routine: created from an iterator, started at once unless told otherwise.</summary>
public sealed class Task
{
    readonly TaskManager.TaskState task;

    /// <summary>Raised when the routine ends; <c>manual</c> is true when it was stopped.</summary>
    public event TaskManager.FinishedHandler? Finished;

    public Task(IEnumerator c, bool autoStart = true)
    {
        task = TaskManager.CreateTask(c);
        task.Finished += TaskFinished;
        if (autoStart) Start();
    }

    public bool Running => task.Running;
    public bool Paused => task.Paused;

    public void Start() => task.Start();
    public void Stop() => task.Stop();
    public void Pause() => task.Pause();
    public void Unpause() => task.Unpause();

    void TaskFinished(bool manual) => Finished?.Invoke(manual);
}
