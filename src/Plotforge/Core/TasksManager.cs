namespace Plotforge.Core;

/// <summary>
/// Hosts the per-frame tasks of action lists, action tasks and conditions, so that those tasks keep
/// running whatever happens to the objects that started them. Start one with
/// <c>TasksManager.Instance!.StartTask(routine)</c>; it lives across scene loads.
/// </summary>
public class TasksManager : Singleton<TasksManager>
{
}
