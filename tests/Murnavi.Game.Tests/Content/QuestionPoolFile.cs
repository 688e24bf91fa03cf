/*
 * Finds, reads and parses content/questions.json from the repository, using the game's own
 * QuestionJson.Options so that tests see the questions as the game does.
 */
using Murnavi.Game.Backend;
using Murnavi.Game.Round;
using System.Text.Json;

namespace Murnavi.Game.Tests.Content;

/// <summary>The shipped question pool, read the way the game reads it.</summary>
internal static class QuestionPoolFile
{
    public static string Path => System.IO.Path.Combine(RepositoryRoot(), "content", "questions.json");

    public static string ReadText() => File.ReadAllText(Path);

    /// <summary>
    /// A document that is just null and one without the list both end in InvalidDataException;
    /// malformed JSON throws from the serializer.
    /// </summary>
    public static GameQuestions[] Parse(string json) =>
        JsonSerializer.Deserialize<BackendManager.AllQuestions>(json, QuestionJson.Options)?.allQuestions
        ?? throw new InvalidDataException("the pool has no \"allQuestions\" list");

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries until a folder holds Murnavi.slnx, so the result does not
        // depend on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Murnavi.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("no folder above the test binaries holds Murnavi.slnx");
    }
}
