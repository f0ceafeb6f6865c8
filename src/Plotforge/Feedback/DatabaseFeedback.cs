using Plotforge.Core;

namespace Plotforge.Feedback;

/// <summary>Settings of the editing tools' feedback form; nothing at run time.</summary>
public class DatabaseFeedback : IDatabase
{
    public enum FeedbackType { General = 0, BugReport = 1, FeatureRequest = 2, Other = 3 }

    public static DatabaseFeedback Load() => LoadDatabase<DatabaseFeedback>(false)!;
}
