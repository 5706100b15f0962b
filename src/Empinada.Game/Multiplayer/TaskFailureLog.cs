using Empinada.Engine.Core;

namespace Empinada.Game.Multiplayer;

/// <summary>Logs the failure of a task that nothing awaits, so an unexpected fault in a room routine does not vanish.</summary>
public static class TaskFailureLog
{
    /// <summary>Writes an error line to <paramref name="log"/> if <paramref name="task"/> faults.</summary>
    public static void LogFailure(this Task task, Logger log, string what) =>
        task.ContinueWith(t => log.Error($"{what} failed: {t.Exception!.GetBaseException().Message}"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
}
