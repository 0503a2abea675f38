namespace PicturePuzzle.Window.Tests;

/// <summary>The keys of a freedesktop .desktop file's main group, and its Exec line split into arguments.</summary>
public sealed class DesktopEntry
{
    private readonly Dictionary<string, string> _keys = new(StringComparer.Ordinal);

    public DesktopEntry(string path)
    {
        Path = path;
        bool main = false;
        foreach (var raw in File.ReadAllLines(path))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (line.StartsWith('[')) { main = line == "[Desktop Entry]"; continue; }
            var eq = line.IndexOf('=');
            if (main && eq > 0) _keys[line[..eq].Trim()] = line[(eq + 1)..].Trim();
        }
    }

    public string Path { get; }

    public string? this[string key] => _keys.TryGetValue(key, out var v) ? v : null;

    /// <summary>
    /// The Exec value as a program and its arguments: first the string escapes (\\ \s \n \t \r),
    /// then the quoting of arguments (inside double quotes a backslash takes the next character
    /// as it is), and %% stands for a percent sign.
    /// </summary>
    public IReadOnlyList<string> ExecArguments()
    {
        var value = this["Exec"] ?? throw new InvalidDataException(Path + " has no Exec key");
        var unescaped = new System.Text.StringBuilder();
        for (int i = 0; i < value.Length; i++)
        {
            if (value[i] == '\\' && i + 1 < value.Length)
            {
                char c = value[++i];
                unescaped.Append(c switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', _ => c });
            }
            else unescaped.Append(value[i]);
        }
        var text = unescaped.ToString();
        var args = new List<string>();
        var current = new System.Text.StringBuilder();
        bool quoted = false, any = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (quoted)
            {
                if (c == '\\' && i + 1 < text.Length) current.Append(text[++i]);
                else if (c == '"') quoted = false;
                else current.Append(c);
            }
            else if (c == '"') { quoted = true; any = true; }
            else if (c == ' ')
            {
                if (any) args.Add(current.ToString());
                current.Clear();
                any = false;
            }
            else { current.Append(c); any = true; }
        }
        if (quoted) throw new InvalidDataException("unterminated quote in Exec of " + Path);
        if (any) args.Add(current.ToString());
        return args.Select(a => a.Replace("%%", "%", StringComparison.Ordinal)).ToList();
    }
}
