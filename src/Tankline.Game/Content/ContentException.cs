using Tankline.Game.Services;

namespace Tankline.Game.Content;

/// <summary>A content file that cannot be used: says which file, level and field, and what is wrong.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string level, string field, string problem, Exception inner = null)
        : base(Compose(file, level, field, problem), inner)
    {
        File = file;
        Level = level;
        Field = field;
        Problem = MessageText.OneLine(problem);
    }

    public string File { get; }
    /// <summary>The level the field belongs to, or null for files without levels.</summary>
    public string Level { get; }
    public string Field { get; }
    public string Problem { get; }

    private static string Compose(string file, string level, string field, string problem)
    {
        // One line whatever the reader's own message held: a field name or value can carry a line break.
        var where = MessageText.OneLine(file ?? "content");
        if (!string.IsNullOrEmpty(level)) where += $", level {MessageText.OneLine(level)}";
        if (!string.IsNullOrEmpty(field)) where += $", field '{MessageText.Field(field)}'";
        return $"{where}: {MessageText.OneLine(problem)}";
    }
}
