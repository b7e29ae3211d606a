using Kerbside.Tests.Content;

namespace Kerbside.Tests.Menus;

/// <summary>The shipped content folder, copied whole, for a test to break one thing in.</summary>
static class ShippedCopy
{
    public static TempContent Make()
    {
        var content = new TempContent();
        foreach (var file in Directory.EnumerateFiles(RepoContent.Dir, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(content.Dir, Path.GetRelativePath(RepoContent.Dir, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, overwrite: true);
        }
        return content;
    }
}
