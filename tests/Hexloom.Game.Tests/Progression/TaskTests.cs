/*
 * Checks how a task list advances: when goals are reported, when tasks complete and when the whole
 * list ends. Each test builds a Tasks helper, calls Init and then StartTasks on the handler,
 * reaches or fails goals by hand and compares the helper's log. That log is the shared record:
 * every task and the handler append to it, stamped with the time in tenths of a second, so one
 * comparison covers both order and delay. Tests that clear the log do so after StartTasks, to drop
 * the entry for the first task.
 */
using Hexloom.Engine;

namespace Hexloom.Game.Tests.Progression;

public class TaskTests
{
    /// <summary>A world with the timer service and a task list built in code from (type, goal count) pairs.</summary>
    private sealed class Tasks
    {
        public readonly World W;
        public readonly TasksHandler Handler;
        public readonly List<string> Log = [];

        public Tasks(GameFixture f, params (TaskType type, int goals)[] specs)
        {
            W = f.NewWorld();
            W.CreateObject("Timer").AddComponent<ExtendedBehavior>();
            var root = W.CreateObject("Tasks");
            var tasks = new List<Task>();
            // Both the task index and the goal index count from 0 here, while object names and log
            // entries count from 1.
            for (int i = 0; i < specs.Length; i++)
            {
                var task = W.CreateObject($"Task_{i + 1}", root.Transform).AddComponent<Task>();
                task._taskType = specs[i].type;
                task._goals = Enumerable.Range(0, specs[i].goals)
                    .Select(g => (Goal?)W.CreateObject($"Goal_{i + 1}_{g + 1}", root.Transform).AddComponent<TestGoal>()).ToArray();
                // The handlers below run long after the loop ends. They capture this copy because
                // a for loop has one shared i, which would make each entry carry the final value.
                int n = i + 1;
                task.ReachedGoal += () => Log.Add($"{n}.ReachedGoal@{Now}");
                task.TaskCompleted += c => Log.Add($"{n}.TaskCompleted({c})@{Now}");
                tasks.Add(task);
            }
            Handler = root.AddComponent<TasksHandler>();
            // The array must be in place before a test calls Init, so tests receive the handler
            // filled but not started.
            Handler._tasks = tasks.ToArray();
            Handler.StartedNewTask += (t, after) => Log.Add($"Started({t.Name},{after})@{Now}");
            Handler.AllTasksCompleted += () => Log.Add($"All@{Now}");
            W.Tick(TestWorld.Frame);
        }

        // Real time in tenths of a second, so delays read plainly.
        private string Now => Math.Round(W.Time.UnscaledTime * 10).ToString(System.Globalization.CultureInfo.InvariantCulture);

        /// <summary>
        /// Takes 1-based numbers, matching the log: Goal(2, 1) is Tasks[1].Goals[0]. The cast holds
        /// because the constructor adds only TestGoal components.
        /// </summary>
        public TestGoal Goal(int task, int goal) => (TestGoal)Handler.Tasks[task - 1].Goals[goal - 1]!;

        public void Run(float seconds) => TestWorld.Run(W, seconds);
    }

    [Fact]
    public void KillTaskWithThreeEnemies_ReportsEachOfTheFirstTwoAfter06sAndCompletes04sAfterTheThird()
    {
        using var f = new GameFixture();
        var t = new Tasks(f, (TaskType.Kill, 3), (TaskType.ReachPoint, 1));
        t.Handler.Init();
        t.Handler.StartTasks();
        t.Log.Clear();

        t.Goal(1, 1).Reach(); // at 0.0
        // Stops 0.1 s short of the 0.6 s delay, so a report that came at once or too early would
        // show up in the empty log.
        t.Run(0.5f);
        Assert.Empty(t.Log);
        t.Run(0.2f);
        Assert.Equal(["1.ReachedGoal@6"], t.Log);
        t.Goal(1, 2).Reach();
        // Both goals are reached at about 0.7 s. Completion is due 0.4 s later, at 1.1, and the
        // second goal's report 0.6 s later, at 1.3. The next run ends at about 1.05 and must add
        // nothing; the one after it passes both times, so task 2 starts before task 1's last
        // report is logged.
        t.Goal(1, 3).Reach(); // the last one: the pending report of the second still arrives
        t.Run(0.35f);
        Assert.Equal(["1.ReachedGoal@6"], t.Log);
        t.Run(0.4f);
        Assert.Equal(["1.ReachedGoal@6", "1.TaskCompleted(True)@11", "Started(Task_2,True)@11", "1.ReachedGoal@13"], t.Log);
        Assert.Equal(1, t.Handler.CurrentTaskIndex);
        Assert.Same(t.Goal(2, 1), t.Handler.CurrentTask()!.CurrentGoal());
    }

    [Fact]
    public void ChestTask_DelaysAreOneSecondAndSixTenths()
    {
        using var f = new GameFixture();
        var t = new Tasks(f, (TaskType.Chest, 2));
        t.Handler.Init();
        t.Handler.StartTasks();
        t.Log.Clear();
        t.Goal(1, 1).Reach();
        t.Run(1.05f);
        // Reached just after 1.05 s, the last goal completes the task 0.6 s later, which the log
        // shows as 17 tenths. It gets no ReachedGoal entry of its own.
        t.Goal(1, 2).Reach();
        t.Run(0.65f);
        Assert.Equal(["1.ReachedGoal@10", "1.TaskCompleted(True)@17", "All@17"], t.Log);
    }

    [Fact]
    public void ReachPointAndEmptyTasks_CompleteInTheSameStep()
    {
        using var f = new GameFixture();
        var t = new Tasks(f, (TaskType.ReachPoint, 1), (TaskType.None, 0), (TaskType.ReachPoint, 1));
        t.Handler.Init();
        t.Handler.StartTasks();
        // No time is run between the start and the checks, so entries at 0 prove that completion
        // happens inside the Reach call and not on a later frame.
        t.Goal(1, 1).Reach();
        // The empty task is passed over: the list goes straight on to the third, announced once.
        Assert.Equal(["Started(Task_1,False)@0", "1.TaskCompleted(True)@0", "2.TaskCompleted(True)@0", "Started(Task_3,True)@0"], t.Log);
        // The index counts from 0, so 2 is the third task.
        Assert.Equal(2, t.Handler.CurrentTaskIndex);
        t.Goal(3, 1).Reach();
        Assert.Equal("All@0", t.Log[^1]);
        Assert.Null(t.Handler.CurrentTask());
    }

    [Fact]
    public void FailedBossFight_EndsTheListAlthoughTasksRemain()
    {
        using var f = new GameFixture();
        var t = new Tasks(f, (TaskType.BossFightRV, 1), (TaskType.Kill, 1));
        t.Handler.Init();
        t.Handler.StartTasks();
        t.Log.Clear();
        // Failure is reported without a delay, and the second task is never started: no Started
        // entry may appear between the two expected ones.
        t.Goal(1, 1).InvokeGoalFailedEvent();
        Assert.Equal(["1.TaskCompleted(False)@0", "All@0"], t.Log);
        // The task no longer listens: a late reach changes nothing.
        t.Goal(1, 1).Reach();
        t.Run(1f);
        Assert.Equal(2, t.Log.Count);
    }

    [Fact]
    public void GoalsAndEntries_EmptyEntriesAreSkipped_AndAGoalReachedBeforeInitDoesNotStallTheTask()
    {
        using var f = new GameFixture();
        var t = new Tasks(f, (TaskType.ReachPoint, 3));
        var task = t.Handler.Tasks[0];
        var first = t.Goal(1, 1);
        var last = t.Goal(1, 3);
        // Two gaps are prepared before Init: slot 1 is emptied and the first goal is already
        // reached. Of three slots only the last is left to wait for, so it must be the current
        // goal as soon as the list starts.
        task._goals[1] = null;
        first.Reach();
        t.Handler.Init();
        t.Handler.StartTasks();
        Assert.Same(last, task.CurrentGoal());
        Assert.False(task.IsCompleted);
        last.Reach();
        Assert.True(task.IsCompleted);
        Assert.Equal("All@0", t.Log[^1]);
    }

    [Fact]
    public void AListWithoutTasks_CompletesWhenStarted()
    {
        using var f = new GameFixture();
        // With no specs the handler gets an empty array. Starting it must raise the end event at
        // once, with no Started entry before it.
        var t = new Tasks(f);
        t.Handler.Init();
        t.Handler.StartTasks();
        Assert.Equal(["All@0"], t.Log);
    }
}
