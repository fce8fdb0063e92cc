namespace ParcelDrop.Engine;

/// A template that cannot be used; the message names the file, the object path and the field.
public sealed class TemplateException : Exception
{
    public string File { get; }
    public string ObjectPath { get; }
    public string Field { get; }
    public string Problem { get; }

    public TemplateException(string file, string objectPath, string field, string problem, Exception? inner = null)
        : base(Format(file, objectPath, field, problem), inner)
    {
        File = file; ObjectPath = objectPath; Field = field; Problem = problem;
    }

    static string Format(string file, string objectPath, string field, string problem)
    {
        var parts = new List<string> { file };
        if (objectPath.Length > 0) parts.Add(objectPath);
        if (field.Length > 0) parts.Add(field);
        parts.Add(problem);
        return string.Join(": ", parts);
    }
}
