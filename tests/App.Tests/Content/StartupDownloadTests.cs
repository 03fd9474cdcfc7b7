/*
 * Runs the download offer against the loopback host of the base class. Build puts
 * DownloadScreenUI, which holds the controls, and DownloadFetchablesAtStart, which reports the
 * missing megabytes and the progress, on one object. Tests add items and call Configure before
 * Build, because the check for missing content starts with the scene. They then press the button
 * through onClick and poll with RunUntilReal until the screen changes or the time runs out.
 */
using Orbisvale.Engine;
using Orbisvale.Engine.Content;
using Orbisvale.Engine.UI;

namespace Orbisvale.App.Tests.Content;

/// <summary>The start-up screen that offers all character content at once.</summary>
public sealed class StartupDownloadTests : ContentTest
{
    private DownloadScreenUI _screen = null!;
    private DownloadFetchablesAtStart _start = null!;

    private void Build()
    {
        LoadScene(() =>
        {
            var canvas = UIFactory.CreateCanvas();
            var root = UIFactory.CreateRect("Download Screen", canvas.Transform);
            _screen = root.SceneObject.AddComponent<DownloadScreenUI>();
            _start = root.SceneObject.AddComponent<DownloadFetchablesAtStart>();
            _screen.acceptBtn = UIFactory.CreateButton("Download Button", root, "Download");
            _screen.percentageReadout = UIFactory.CreateText("Percent", root, "");
            _screen.internetConnectionWarning = UIFactory.CreateText("Warning", root, "Wi-Fi").SceneObject;
            _screen._failureReadout = UIFactory.CreateText("Failure", root, "");
            _screen.loadingIcon = UIFactory.CreateImage("Icon", root, Color.White);
        });
    }

    /// <summary>
    /// The screen closes by deactivating its own object, not by being destroyed.
    /// </summary>
    private bool Closed => !_screen.SceneObject.ActiveSelf;

    [Fact]
    public void With_everything_cached_the_screen_closes_by_itself()
    {
        Add("mia-chat", 20_000);
        Configure();
        // Fills the cache before the screen exists, so its check finds nothing left to fetch.
        var all = ContentDelivery.DownloadDependenciesAsync("characters");
        Assert.True(RunUntilReal(() => all.IsDone, 60));
        Build();
        Assert.True(RunUntilReal(() => Closed, 60));
        Assert.Equal(0, _start.missingMegabytes);
    }

    [Fact]
    public void Half_a_megabyte_missing_enables_the_button_and_the_download_shows_99_until_it_is_done()
    {
        // 524,288 bytes is half of 1,048,576, hence exactly 0.5 missing megabytes below.
        Add("mia-chat", 524_288);
        // 524,000 of 524,288 bytes is 99.95 %, which must read 99% and not be rounded up to 100
        // while bytes are outstanding. The pause leaves time to see it.
        Server.PauseAfter = (524_000, TimeSpan.FromSeconds(1.5));
        Configure();
        Build();
        // The button stays off until the missing size is known.
        Assert.False(_screen.acceptBtn!.Interactable);
        Assert.True(RunUntilReal(() => _screen.acceptBtn.Interactable, 60));
        Assert.Equal(0.5f, _start.missingMegabytes);
        Assert.False(Closed);

        _screen.acceptBtn.onClick.Invoke();
        Assert.False(_screen.internetConnectionWarning!.ActiveSelf);
        Assert.True(RunUntilReal(() => _screen.percentageReadout!.text == "99%", 120), $"shown: {_screen.percentageReadout!.text}");
        Assert.False(Closed);
        Assert.True(RunUntilReal(() => Closed, 120));
        Assert.Equal(100, _start.progress);
    }

    [Fact]
    public void A_failed_download_is_shown_as_a_failure_and_can_be_tried_again()
    {
        Add("mia-chat", 30_000);
        // The catalogue is still served, so the size check passes and the failure comes after the
        // button is pressed.
        Server.StatusFor["mia-chat.body"] = 503;
        Configure();
        Build();
        Assert.True(RunUntilReal(() => _screen.acceptBtn!.Interactable, 60));
        _screen.acceptBtn!.onClick.Invoke();
        Assert.True(RunUntilReal(() => _screen._failureReadout!.text.Length > 0, 60));
        Assert.Contains("503", _screen._failureReadout!.text);
        Assert.False(Closed);
        Assert.NotEqual(100, _start.progress);
        Assert.True(_screen.acceptBtn.Interactable);

        // The retry uses the same screen and button, with no new scene.
        Server.StatusFor.Clear();
        _screen.acceptBtn.onClick.Invoke();
        Assert.True(RunUntilReal(() => Closed, 60));
        // Asks the delivery itself, since a closed screen alone would not prove that the content
        // was stored.
        var left = ContentDelivery.GetDownloadSizeAsync("characters");
        Assert.True(RunUntilReal(() => left.IsDone, 10));
        Assert.Equal(0, left.Result);
    }

    [Fact]
    public void An_unreachable_host_is_named_on_the_screen_instead_of_an_endless_wait()
    {
        Add("mia-chat", 30_000);
        Configure();
        // Stopped after Configure, so the address is set but nothing answers. The failure must
        // appear without a button press.
        StopServer();
        Build();
        Assert.True(RunUntilReal(() => _screen._failureReadout!.text.Length > 0, 60));
        Assert.Contains("cannot be reached", _screen._failureReadout!.text);
        Assert.False(Closed);
    }
}
