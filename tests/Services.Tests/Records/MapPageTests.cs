/*
 * Renders a map's page in headless Chromium and checks the resulting DOM, because the page is
 * filled in by script and the raw HTML would not show the board. Two runs are verified through
 * RecordServices, then one nick is overwritten in the database with markup that an upload would
 * not be allowed to carry. DumpDomAsync starts the browser and returns the serialised document,
 * which the test searches as text. The expected strings therefore follow the browser's way of
 * writing HTML, not the page's source.
 */
using System.Diagnostics;
using Dapper;
using Vantor.Services.Storage;

namespace Vantor.Services.Tests.Records;

/// <summary>A map's web page: its facts and verified board, as a browser builds it.</summary>
public class MapPageTests
{
    [SkippableFact]
    public async Task ChromiumShowsTheMapAndItsBoardWithNicksAsPlainText()
    {
        var chromium = new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser" }.FirstOrDefault(File.Exists);
        Skip.If(chromium is null, "chromium is not installed (.ci/run installs Debian's chromium)");
        await using var s = await RecordServices.StartAsync("sqlite");
        await s.VerifyAsync(s.Run(31.25), "key-ann", "Ann");
        await s.VerifyAsync(s.Run(29.5), "key-bob", "Bob & Co");
        // A row from another writer, with markup in its nick, must still show as text.
        await using (var c = await s.Host.Get<Db>().OpenAsync())
            await c.ExecuteAsync("UPDATE verified_runs SET nick = '<img id=\"evil\" src=x onerror=\"document.title=1\">Mal' WHERE nick = 'Ann'");

        var dom = await DumpDomAsync(chromium!, s.Host.BaseUrl + "/maps/" + s.MapId, s.Host.Options.DataDir);
        Assert.Contains("<h1 id=\"name\">Clover Springs</h1>", dom);
        Assert.Contains("<span id=\"author\">kestrel</span>", dom);
        Assert.Contains("2 verified finishers", dom);
        Assert.DoesNotContain("<img id=\"evil\"", dom);
        // The serialiser escapes the angle bracket in text but leaves quotes alone, hence the mix
        // of "&lt;" and plain quotes. Finding it shows the nick was inserted as text.
        Assert.Contains("&lt;img id=\"evil\"", dom);
        Assert.Contains("Bob &amp; Co", dom);
        Assert.Contains("<td>0:29.500</td>", dom);
        var bob = dom.IndexOf("Bob &amp; Co", StringComparison.Ordinal);
        // Bob ran 29.5 s against 31.25 s, so his row has to start earlier in the document. The
        // check for a positive index keeps a missing nick (-1) from passing.
        Assert.True(bob > 0 && bob < dom.IndexOf("&lt;img", StringComparison.Ordinal), "the faster run comes first");
        // One download link per finisher; a download attribute without a value is serialised as
        // download="".
        Assert.Equal(2, CountOf(dom, "<a download=\"\" href=\"" + s.Host.BaseUrl + "/files/records/"));
        Assert.Contains("src=\"" + s.Host.BaseUrl + "/files/images/" + s.MapId + ".jpg\"", dom);

        var missing = await s.Host.Http.GetAsync("/maps/nosuchmap");
        Assert.Equal(404, (int)missing.StatusCode);
        Assert.Contains("Map not found", await missing.Content.ReadAsStringAsync());
    }

    private static int CountOf(string text, string part)
    {
        var n = 0;
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    internal static async Task<string> DumpDomAsync(string chromium, string url, string dataDir)
    {
        var psi = new ProcessStartInfo(chromium) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Each call gets a profile directory with a random suffix, so it neither inherits state
        // from another browser nor competes for its profile lock.
        var args = new List<string>
        {
            "--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync",
            "--user-data-dir=" + Path.Combine(dataDir, "chromium-" + Guid.NewGuid().ToString("N")[..8]), "--dump-dom", url,
        };
        // Chromium's sandbox cannot run as root; anyone else keeps it.
        if (Environment.IsPrivilegedProcess) args.Insert(0, "--no-sandbox");
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are read from the start. If they were read only after the exit, a full pipe
        // would block Chromium and the wait would run into its timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("chromium did not finish within a minute");
        }
        var dom = await stdout;
        // A browser that fails can still exit with partial or no output, so the closing tag is
        // checked and stderr goes into the message.
        Assert.True(dom.Contains("</html>"), "chromium gave no page: " + await stderr);
        return dom;
    }
}
