/*
 * Exercises the options' small view models one at a time, without booting the game: a test puts
 * the component on an inactive object, assigns its texts, slider or buttons, activates it and
 * reads back what it shows. The constructor loads the English texts and collects logged warnings
 * in m_Warnings, and Dispose takes that hook off the static log again. The download test also runs
 * HeldContent, a small HTTP server on loopback that holds back its second bundle, so the bar can
 * be observed halfway through.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using Engine.UI;
using Game.Shell;
using Game.Tests.UIFramework;
using Game.UI.Data.Application;
using Game.UIFramework;
using RemoteAssets;

namespace Game.Tests.ApplicationMenus;

/// <summary>The options' build line, the volume read-out, the version texts, the language list and the download bar.</summary>
public sealed class ApplicationWidgetTests : IDisposable
{
    private readonly List<string> m_Warnings = new();

    public ApplicationWidgetTests()
    {
        EnglishTexts.Load();
        Log.WriteToConsole = false;
        Log.MessageLogged += OnLog;
    }

    /// <summary>
    /// The log is static and outlives the test, while xUnit makes a new instance for each case; a
    /// handler left behind would keep this instance alive and go on collecting.
    /// </summary>
    public void Dispose()
    {
        Log.MessageLogged -= OnLog;
        Log.WriteToConsole = true;
    }

    private void OnLog(LogType t, string m)
    {
        if (t == LogType.Warning) m_Warnings.Add(m);
    }

    private static Text NewText(string name) => new SceneObject(name).AddComponent<Text>();

    [Theory]
    [InlineData("1.2.3", 45, "Version: 1.2.3 Build: 45")]
    [InlineData("1.0.3", 7490, "Version: 1.0.3 Build: 7490")]
    public void The_build_line_names_the_version_and_the_build(string version, int build, string expected) =>
        Assert.Equal(expected, Game.Foundation.Scenes.GameVersion.BuildLine(version, build));

    /// <summary>
    /// The percent is cut off, not rounded: 0.756 gives 75 and 0.999 gives 99, where rounding would
    /// give 76 and 100.
    /// </summary>
    [Theory]
    [InlineData(0.756f, "75")]
    [InlineData(1f, "100")]
    [InlineData(0f, "0")]
    [InlineData(0.5f, "50")]
    [InlineData(0.999f, "99")]
    public void The_volume_read_out_shows_the_whole_percent_of_the_slider(float value, string expected)
    {
        var slider = new SceneObject("Slider").AddComponent<Slider>();
        var holder = new SceneObject("Volume");
        holder.SetActive(false);
        var readOut = holder.AddComponent<VolumeControlViewModel>();
        readOut.m_Slider = slider;
        readOut.m_Value = NewText("Value");
        // Sets the start value without raising a change, so the "25" below can only come from
        // enabling. No case uses 0.25, so the later assignment is a real change each time.
        slider.SetValueWithoutNotify(0.25f);
        holder.SetActive(true);
        // shown once when enabled, then on every change
        Assert.Equal("25", readOut.m_Value.Text);
        slider.Value = value;
        Assert.Equal(expected, readOut.m_Value.Text);
        holder.SetActive(false);
        // A disabled read-out must no longer follow its slider: 0.6 would show as "60", which no
        // case expects.
        slider.Value = 0.6f;
        Assert.Equal(expected, readOut.m_Value.Text);
    }

    [Fact]
    public void The_version_texts_show_the_app_and_build_and_the_pipeline_only_when_asked()
    {
        var holder = new SceneObject("Version");
        holder.SetActive(false);
        var version = holder.AddComponent<GameVersionViewModel>();
        var texts = new[] { "App", "Build", "Hash", "Branch", "Pipeline", "Date" }.Select(NewText).ToArray();
        // Fills the last four texts beforehand, so finding them empty later proves that the
        // component cleared them.
        foreach (var t in texts.Skip(2)) t.Text = "left over";
        (version.m_AppVersionText, version.m_BuildVersionText, version.m_GitHashText, version.m_BranchName, version.m_PipelineID, version.m_PipelineDatetime) =
            (texts[0], texts[1], texts[2], texts[3], texts[4], texts[5]);
        holder.SetActive(true);
        new HeadlessHost(0.05).Step();
        Assert.Equal(["App Version: " + Game.Foundation.Scenes.GameVersion.AppVersion, "Build Version: " + Game.Foundation.Scenes.GameVersion.BuildVersion, "", "", "", ""],
            texts.Select(t => t.Text));

        version.AddDebugDevBuildInfo("8b65fa4c", "main", "1871361", "2023-02-24T18:26:37Z");
        Assert.Equal("Git Hash: 8b65fa4c", texts[2].Text);
        Assert.Equal("Git Branch: main", texts[3].Text);
        Assert.Equal("Pipeline ID: 1871361", texts[4].Text);
        // The hour and the AM or PM are left open, while the day and the minute must match the
        // input; the seconds are not shown.
        Assert.Matches(@"^Build Date/Time: 24 Feb 2023 \d{1,2}:26 (AM|PM)$", texts[5].Text);
        // An empty time must not throw: the label stays, with nothing after it.
        version.AddDebugDevBuildInfo("", "", "", "");
        Assert.Equal("Build Date/Time: ", texts[5].Text);
    }

    /// <summary>
    /// Builds an active list entry. Each gets its own pair of sprites, so comparing references
    /// shows both which entry and which state an image displays.
    /// </summary>
    private static LanguageItemViewModel Entry(string id)
    {
        var o = new SceneObject("Language_" + id);
        o.SetActive(false);
        var item = o.AddComponent<LanguageItemViewModel>();
        item.m_Button = o.AddComponent<Button>();
        item.m_ButtonImage = o.AddComponent<Image>();
        item.m_SelectedSprite = new Sprite(new Texture2D(1, 1), new Rect(0, 0, 1, 1), default) { Name = "selected" };
        item.m_UnSelectedSprite = new Sprite(new Texture2D(1, 1), new Rect(0, 0, 1, 1), default) { Name = "unselected" };
        item.m_LocID = id;
        o.SetActive(true);
        return item;
    }

    [Fact]
    public void The_language_list_opens_with_english_marked_and_a_tap_marks_only_its_entry_while_the_texts_keep_their_language()
    {
        var entries = new[] { Entry("en"), Entry("fr"), Entry("ar") };
        var holder = new SceneObject("Languages");
        holder.SetActive(false);
        var panel = holder.AddComponent<LanguagePanelViewModel>();
        panel.m_Items.AddRange(entries);
        var title = NewText("Title");
        // The title is a localized text, so it would change if a tap really switched the language.
        title.SceneObject.AddComponent<Corvane.Localization.LocalizedText>().Key = "language_title";
        holder.SetActive(true);
        Assert.Equal([true, false, false], entries.Select(e => e.Selected));
        Assert.Equal([entries[0].m_SelectedSprite, entries[1].m_UnSelectedSprite, entries[2].m_UnSelectedSprite], entries.Select(e => e.m_ButtonImage!.Sprite));

        // by its button and by its own call
        entries[1].m_Button!.Press();
        Assert.Equal([false, true, false], entries.Select(e => e.Selected));
        Assert.Equal([entries[0].m_UnSelectedSprite, entries[1].m_SelectedSprite, entries[2].m_UnSelectedSprite], entries.Select(e => e.m_ButtonImage!.Sprite));
        // The call goes to the entry alone, yet the French one loses its mark, so the entry has to
        // pass the choice on to the panel.
        entries[2].SelectLanguage();
        Assert.Equal([false, false, true], entries.Select(e => e.Selected));
        // A few frames give a language change time to reach the texts before the test checks that
        // none took place.
        new HeadlessHost(0.05).StepFrames(3);
        Assert.Equal("en", Corvane.Localization.Localization.GetSelectedLanguageId());
        Assert.Equal("Choose your language", title.Text);
        Assert.Equal("en", panel.m_LocaleID);

        // the ids are compared as written
        panel.SelectLanguage("EN");
        // No entry has the id "EN", so the Arabic mark is removed and nothing takes its place.
        Assert.Equal([false, false, false], entries.Select(e => e.Selected));

        // shown again, it marks english whatever was tapped
        entries[1].SelectLanguage();
        holder.SetActive(false);
        holder.SetActive(true);
        Assert.Equal([true, false, false], entries.Select(e => e.Selected));
        Assert.Empty(m_Warnings);
    }

    /// <summary>A catalogue on loopback whose last bundle is held back until <see cref="Release"/>.</summary>
    private sealed class HeldContent : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, which Url reads back; that works only once the
        /// listener has started, as the constructor ensures.
        /// </summary>
        private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// Starts with no permits, so the request for the last bundle waits until Release adds one.
        /// Each call lets a single waiting request through.
        /// </summary>
        private readonly SemaphoreSlim m_Held = new(0);
        private readonly CancellationTokenSource m_Stop = new();

        public HeldContent()
        {
            m_Listener.Start();
            _ = Task.Run(Accept);
        }

        public string Url => $"http://127.0.0.1:{((IPEndPoint)m_Listener.LocalEndpoint).Port}/";

        public void Release() => m_Held.Release();

        private async Task Accept()
        {
            while (!m_Stop.IsCancellationRequested)
            {
                TcpClient client;
                // Cancelling the token or stopping the listener makes the accept throw, which is
                // how this loop normally ends.
                try { client = await m_Listener.AcceptTcpClientAsync(m_Stop.Token); }
                catch (Exception) { return; }
                // Each connection is served on its own task, so the held bundle does not keep
                // other requests from being answered.
                _ = Task.Run(() => Serve(client));
            }
        }

        private async Task Serve(TcpClient client)
        {
            using var _ = client;
            var stream = client.GetStream();
            var request = new StringBuilder();
            var buffer = new byte[1024];
            // A request can arrive in several pieces, so reading goes on until the blank line that
            // ends the headers. A read of 0 bytes means the client has closed the connection.
            while (!request.ToString().Contains("\r\n\r\n"))
            {
                var n = await stream.ReadAsync(buffer, m_Stop.Token);
                if (n == 0) return;
                request.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            // The target is the second word of the request line: "GET /a.bundle HTTP/1.1" gives
            // "/a.bundle".
            var target = request.ToString().Split(' ')[1];
            string body;
            if (target.EndsWith("catalog.json", StringComparison.Ordinal))
                body = "{\"labels\": {\"remote_levels\": [{\"path\": \"a.bundle\", \"size\": 4000}, {\"path\": \"b.bundle\", \"size\": 6000}]}}";
            else
            {
                // Waits before the response head is written, so the client receives nothing of
                // this bundle until it is released.
                if (target.EndsWith("b.bundle", StringComparison.Ordinal)) await m_Held.WaitAsync(m_Stop.Token);
                // The lengths must agree with the sizes in the catalogue, 4000 and 6000; in ASCII
                // each character is one byte.
                body = new string('x', target.EndsWith("a.bundle", StringComparison.Ordinal) ? 4000 : 6000);
            }
            var bytes = Encoding.ASCII.GetBytes(body);
            // Announces that the connection closes, since this method answers one request and then
            // disposes the client.
            var head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(head, m_Stop.Token);
            await stream.WriteAsync(bytes, m_Stop.Token);
        }

        public void Dispose()
        {
            // Cancels first, so that pending accepts, reads and a bundle still held all end.
            m_Stop.Cancel();
            m_Listener.Stop();
        }
    }

    [Fact]
    public void The_download_bar_shows_only_while_the_remote_levels_download_with_the_bytes_so_far()
    {
        var host = new HeadlessHost(0.05);
        var holder = new SceneObject("Download");
        holder.SetActive(false);
        var widget = holder.AddComponent<LoadingAssetsViewModel>();
        var barObject = new SceneObject("Bar");
        barObject.Transform.SetParent(holder.Transform, false);
        var bar = barObject.AddComponent<ProgressBar>();
        // Without smoothing the bar takes its value at once, so the exact comparison with 4000
        // below can hold.
        bar.LerpValue = false;
        widget.m_LoadingBar = bar;
        holder.SetActive(true);
        host.Step();
        // nothing started
        Assert.False(barObject.ActiveSelf);

        // A new folder for each run, so no bundle from an earlier download is found there and
        // skipped.
        var cache = Path.Combine(Path.GetTempPath(), "download-bar-" + Guid.NewGuid().ToString("N"));
        using var content = new HeldContent();
        try
        {
            CVContentCatalog.System = new RemoteContentCatalog(content.Url, cache);
            // Not awaited here, because the test has to go on stepping frames for the bar to
            // follow the download.
            var download = RemoteAssetsWrapper.DownloadAllAsync();
            Assert.True(host.StepUntil(() => barObject.ActiveSelf && bar.Value >= 4000, TimeSpan.FromSeconds(30)), "the bar did not show the first bundle");
            // The first bundle is complete and the second is held: 4000 of 4000 + 6000 = 10000
            // bytes.
            Assert.Equal(4000f, bar.Value);
            Assert.Equal(10000f, bar.MaxValue);

            content.Release();
            Assert.True(host.StepUntil(() => download.IsCompleted, TimeSpan.FromSeconds(30)), "the download did not finish");
            // One more frame lets the widget notice that the download has ended and hide the bar.
            host.Step();
            Assert.False(barObject.ActiveSelf);
        }
        finally
        {
            // Cleaning up is best effort: a folder that is missing or still in use raises an
            // IOException, which must not hide the test's own result.
            try { Directory.Delete(cache, true); } catch (IOException) { }
        }
    }
}
