using System.Text;
using Kerbside.Engine;

namespace Kerbside.Content;

/// <summary>
/// One fault in the content: the file it is written in, the object as that file names it
/// (empty for faults of the file as a whole) and the component field, if the fault is in one.
/// </summary>
public sealed record ContentError(string File, string ObjectPath, string? Field, string Message)
{
    /// <summary>One line, whatever names the content gave: control characters are written as escapes.</summary>
    public override string ToString()
    {
        var text = new StringBuilder(File);
        if (ObjectPath.Length > 0) text.Append(": ").Append(ObjectPath);
        if (Field != null) text.Append(": field '").Append(Field).Append('\'');
        return Printable.Of(text.Append(": ").Append(Message).ToString());
    }
}
