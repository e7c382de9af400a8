using Engine.Content;
using Engine.Logging;

namespace Engine;

public sealed partial class EngineRuntime
{
    /// <summary>
    /// The first broken content file that reached the engine; once set, the run ends: hosts stop stepping it, show
    /// the message and exit with code 1.
    /// </summary>
    public ContentException? ContentFailure { get; private set; }

    /// <summary>
    /// Ends the run on <paramref name="exception"/> when it is (or wraps) a content error, logging it once as one
    /// line that names the file, the object and the field; false for any other error, which the caller reports.
    /// </summary>
    public bool FailOnContent(Exception exception)
    {
        ContentException? content = FindContentException(exception);
        if (content == null)
        {
            return false;
        }

        // What fails in the wake of the first error says nothing new.
        if (ContentFailure == null)
        {
            ContentFailure = content;
            Log.Error("Broken content: {0}", content.Message);
        }

        return true;
    }

    private static ContentException? FindContentException(Exception? exception)
    {
        for (; exception != null; exception = exception.InnerException)
        {
            if (exception is ContentException content)
            {
                return content;
            }
        }

        return null;
    }
}
