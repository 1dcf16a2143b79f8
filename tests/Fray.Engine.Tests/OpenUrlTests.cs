/*
 * Swaps Application's static opener hook for one that records each start request, then checks what
 * OpenURL returned against that record. The hook and the environment variable are process-wide, so
 * the finally block restores both even when an assertion throws.
 */
using System.Diagnostics;
using Fray.Engine;

namespace Fray.Engine.Tests;

public class OpenUrlTests
{
    [Theory]
    [InlineData("https://example.org/fray", true)]
    [InlineData("mailto:team@example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("not a link", false)]
    public void A_link_starts_the_opener_once_without_pipes_and_lets_its_process_go(string url, bool opens)
    {
        var saved = Application.startOpener;
        var old = Environment.GetEnvironmentVariable("FRAY_NO_OPEN");
        // Cleared so that a value set in the shell running the tests can't sway the result.
        Environment.SetEnvironmentVariable("FRAY_NO_OPEN", null);
        var seen = new List<ProcessStartInfo>();
        Process started = null;
        try
        {
            Application.startOpener = psi =>
            {
                // Recorded before the start, so the request counts even if starting the process
                // throws.
                seen.Add(psi);
                // A harmless stand-in for the desktop's opener.
                return started = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false });
            };
            Assert.Equal(opens, Application.OpenURL(url));
        }
        finally
        {
            Application.startOpener = saved;
            Environment.SetEnvironmentVariable("FRAY_NO_OPEN", old);
        }
        // For a refused link the hook never ran, so started is still null and the checks below
        // can't apply.
        if (!opens)
        {
            Assert.Empty(seen);
            return;
        }
        var info = Assert.Single(seen);
        Assert.False(info.UseShellExecute);
        Assert.False(info.RedirectStandardOutput);
        Assert.False(info.RedirectStandardError);
        Assert.Equal(new[] { new Uri(url).AbsoluteUri }, info.ArgumentList);
        // Disposed: the process object holds nothing of the opener any more.
        Assert.Throws<InvalidOperationException>(() => started.Id);
    }
}
