/*
 * Checks that DataFile.Check gives the same verdict with its native argument true and false, for
 * missing, regular, linked and oversized files and for folders. Each case puts one entry named "f"
 * in a temporary folder, which goes when xUnit disposes the test instance after the case.
 */
using Kerbside.Engine;
using Kerbside.Tests.Profile;

namespace Kerbside.Tests.Engine;

public class DataFileTests : IDisposable
{
    readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// This is 1,048,576 bytes, so the two oversize cases lie on the limit and one byte past it.
    /// </summary>
    const long Limit = 1 << 20;

    [Theory]
    // kind (made at "f", with a regular "real" of 10 bytes beside it), problem or null, missing
    [InlineData("none", null, true)]
    [InlineData("regular", null, false)]
    [InlineData("oversize 1048576", null, false)]                                   // the limit itself is allowed
    [InlineData("oversize 1048577", "1048577 bytes, more than the 1 MiB allowed", false)]
    [InlineData("link real", null, false)]
    [InlineData("link nowhere", "a link to nowhere, which does not exist", false)]
    [InlineData("folder", "a folder, not a file", false)]
    [InlineData("link-folder", "a link to f.d, a folder, not a file", false)]
    public void The_kernels_status_and_the_runtimes_agree_on_what_may_be_read(string kind, string? problem, bool missing)
    {
        // The link target exists in every case. For "none" nothing is made at the path, and the
        // expected answer is no problem but missing set, so a caller has to look at both.
        File.WriteAllText(_dir.File("real"), "0123456789");
        var path = _dir.File("f");
        if (kind == "regular") File.WriteAllText(path, "{}");
        else if (kind != "none") OddFiles.Make(path, kind);

        foreach (var native in new[] { true, false })
        {
            Assert.Equal(problem, DataFile.Check(path, Limit, out var isMissing, native));
            Assert.Equal(missing, isMissing);
        }
    }
}
