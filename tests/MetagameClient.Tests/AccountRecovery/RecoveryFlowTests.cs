/*
 * Runs account recovery against the harness's server with simulated devices, then checks the dummy
 * login popup and its setting without one. NewDevice logs in to a fresh account, Device puts a
 * controller with scripted prompts on that session, and LogInDummy binds an identity that the
 * controller can then link, look up or unlink; harness.Run waits for each reply. The tests that
 * follow drive the popup, its canvas scaling and the stored developer switch. Screen, Gui and
 * Preferences are static, so the tests that change them also put them back.
 */
using System.Numerics;
using Corvane.AccountRecovery;
using Corvane.AccountRecovery.EngineBinding;
using Corvane.Persistency;
using Engine;
using Engine.UI;
using MetagameClient.Tests.Client;
using MetagameClient.Tests.Modules;
using Serializers;

namespace MetagameClient.Tests.AccountRecovery;

/// <summary>A popup the test fills in and presses.</summary>
public sealed class ScriptedPrompt : IDummyLoginPrompt
{
    /// <summary>
    /// Both actions are null until Setup has run, so LogIn or Cancel before that throws.
    /// </summary>
    private Action<string, string>? confirm;
    private Action? cancel;

    public string? ProviderName { get; private set; }
    public bool Presented { get; private set; }
    public bool Dismissed { get; private set; }

    public void Setup(string providerName, Action<string, string> confirmAction, Action cancelAction)
    {
        ProviderName = providerName;
        confirm = confirmAction;
        cancel = cancelAction;
    }

    public void Present() => Presented = true;
    /// <summary>
    /// Only records the call. Closing the popup is up to the provider, which is why tests check
    /// this flag after confirming and after cancelling.
    /// </summary>
    public void Dismiss() => Dismissed = true;
    public void LogIn(string id, string token) => confirm!(id, token);
    public void Cancel() => cancel!();
}

/// <summary>
/// xUnit does not run tests of one collection in parallel, which these need because they change
/// static engine state such as the screen size and the GUI matrix.
/// </summary>
[Collection(EngineCollection.Name)]
public class RecoveryFlowTests
{
    private sealed class Device
    {
        public Device(ClientHarness harness, LoginSession session, string dummyFile)
        {
            Session = session;
            Persistency = new FilePersistency(dummyFile, new Corvane.Persistency.Json.JsonSerializer());
            var builder = new AccountRecoveryBuilder(session.Queue, new AccountRecoveryHooksBuilder(new HookProtobufSerializer()),
                AccountRecoveryBuilder.DefaultProviders(harness.Logger, new RecordingAnalytics()), harness.Logger);
            // The factory keeps each prompt it makes, which lets LogInDummy press the newest one
            // later.
            builder.UseDummyProvider(Persistency, () =>
            {
                var prompt = new ScriptedPrompt();
                Prompts.Add(prompt);
                return prompt;
            });
            Controller = (LoginController)builder.Build();
        }

        public LoginSession Session { get; }
        public FilePersistency Persistency { get; }
        public LoginController Controller { get; }
        public List<ScriptedPrompt> Prompts { get; } = new();

        /// <summary>
        /// Login only presents the prompt and leaves the provider waiting; confirming then
        /// completes the login inside the call, with no pumping. It works only while no identity is
        /// bound, because a bound provider shows no popup and Prompts would have no new entry.
        /// </summary>
        public void LogInDummy(string id)
        {
            PlayerInfoFromProvider? info = null;
            Controller.Login(ProviderType.Dummy, i => info = i, e => Assert.Fail(e.Msg));
            var prompt = Prompts.Last();
            Assert.Equal(("dummy", true), (prompt.ProviderName, prompt.Presented));
            Assert.True(Controller.IsWaitingLoginResponse(ProviderType.Dummy));
            prompt.LogIn(id, "typed-token");
            Assert.Equal(id, info!.Id);
            Assert.True(prompt.Dismissed);
            Assert.False(Controller.IsWaitingLoginResponse(ProviderType.Dummy));
        }
    }

    private static Device NewDevice(ClientHarness harness)
    {
        // a device of its own: no stored account, so the login creates one
        if (File.Exists(harness.AccountPath)) File.Delete(harness.AccountPath);
        var session = harness.Login();
        _ = session.LoggedIn;
        // Each device gets its own file for the dummy identity. With a shared one, the second
        // device would start out bound to the first one's identity and never show a prompt.
        return new Device(harness, session, Path.Combine(harness.DataFolder, "dummy-provider-" + Guid.NewGuid().ToString("N")));
    }

    [Fact]
    public void A_dummy_identity_linked_on_one_account_is_found_from_another_without_its_token()
    {
        using var harness = new ClientHarness(configure: o => o.Switches.DummyAccountRecovery = true);
        var first = NewDevice(harness);
        var firstId = first.Session.LoggedIn.Id!;
        first.LogInDummy("dev-alice");
        // A null result means success, since associating returns nothing but a possible error.
        Assert.Null(harness.Run(first.Controller.AssociateAccountToPlayer(ProviderType.Dummy)));
        Assert.True(first.Controller.IsAssociated(ProviderType.Dummy));
        var (providers, error) = harness.Run(first.Controller.GetPlayerProviders());
        Assert.Null(error);
        Assert.Equal(new[] { ProviderType.Dummy }, providers);
        first.Session.Stop();

        var second = NewDevice(harness);
        // Proves that the second device really has another account; otherwise the recover below
        // would merely find the caller itself.
        Assert.NotEqual(firstId, second.Session.LoggedIn.Id);
        second.LogInDummy("dev-alice");
        var (found, recoverError) = harness.Run(second.Controller.RecoverAccount(ProviderType.Dummy));
        Assert.Null(recoverError);
        Assert.Equal(firstId, found!.PlayerId);
        // the other account's credential never leaves the server
        Assert.Equal("", found.PlayerAccessToken);

        // associating an identity that belongs to another account does not move it
        Assert.Null(harness.Run(second.Controller.AssociateAccountToPlayer(ProviderType.Dummy)));
        Assert.Empty(harness.Run(second.Controller.GetPlayerProviders()).Providers!);
        // and another account cannot unlink it by naming that account
        var (reply, _) = harness.Run(second.Controller.DissociateAccountFromPlayer(ProviderType.Dummy, firstId));
        // This refusal is an ordinary reply with a message, not an error. The recover that follows
        // confirms that the link still points to the first account.
        Assert.Equal("not linked", reply!.Msg);
        Assert.Equal(firstId, harness.Run(second.Controller.RecoverAccount(ProviderType.Dummy)).Response!.PlayerId);
        // None of these refusals ended the second session.
        Assert.Empty(second.Session.Aborts);
    }

    [Fact]
    public void The_owner_can_dissociate_its_dummy_identity()
    {
        using var harness = new ClientHarness(configure: o => o.Switches.DummyAccountRecovery = true);
        var device = NewDevice(harness);
        device.LogInDummy("dev-bob");
        Assert.Null(harness.Run(device.Controller.AssociateAccountToPlayer(ProviderType.Dummy)));
        // Dissociating names the account to unlink from, and here it is the caller's own, so the
        // link is removed.
        var (reply, error) = harness.Run(device.Controller.DissociateAccountFromPlayer(ProviderType.Dummy, device.Session.LoggedIn.Id!));
        Assert.Null(error);
        Assert.Equal("dissociated", reply!.Msg);
        Assert.False(device.Controller.IsAssociated(ProviderType.Dummy));
        // An identity without a link is not an error: the reply arrives with an empty PlayerId,
        // which callers have to check.
        Assert.Equal("", harness.Run(device.Controller.RecoverAccount(ProviderType.Dummy)).Response!.PlayerId);
    }

    [Fact]
    public void Without_the_developer_switch_associating_is_refused_and_looking_up_finds_no_linked_account()
    {
        using var harness = new ClientHarness();
        var device = NewDevice(harness);
        device.LogInDummy("dev-carol");
        var refused = harness.Run(device.Controller.AssociateAccountToPlayer(ProviderType.Dummy));
        Assert.Equal("403", refused?.Code);
        Assert.Contains("--dummy-recovery", refused!.Msg);
        // The refused request must not leave the provider marked as associated on the device.
        Assert.False(device.Controller.IsAssociated(ProviderType.Dummy));

        // the refusal went through the game's error rule, which ends the session; a new login looks the identity up
        var again = harness.Login();
        var lookup = new AccountRecoveryBuilder(again.Queue, new AccountRecoveryHooksBuilder(new HookProtobufSerializer()),
            AccountRecoveryBuilder.DefaultProviders(harness.Logger, new RecordingAnalytics()), harness.Logger);
        // Reusing the first device's persistency makes the new provider start out bound to
        // "dev-carol", so the recover needs no prompt and this one is never pressed.
        lookup.UseDummyProvider(device.Persistency, () => new ScriptedPrompt());
        var controller = lookup.Build();
        Assert.Empty(harness.Run(controller.GetPlayerProviders()).Providers!);
        var (found, error) = harness.Run(controller.RecoverAccount(ProviderType.Dummy));
        Assert.Null(error);
        Assert.Equal("", found!.PlayerId);
    }

    [Fact]
    public void Other_providers_are_never_linked_even_with_the_switch_on()
    {
        using var harness = new ClientHarness(configure: o => o.Switches.DummyAccountRecovery = true);
        var session = harness.Login();
        var builder = new AccountRecoveryBuilder(session.Queue, new AccountRecoveryHooksBuilder(new HookProtobufSerializer()),
            AccountRecoveryBuilder.DefaultProviders(harness.Logger, new RecordingAnalytics()), harness.Logger).EnableTests();
        var controller = builder.Build();
        Assert.Equal("", harness.Run(controller.RecoverAccount(ProviderType.Test)).Response!.PlayerId);
        Assert.Empty(harness.Run(controller.GetPlayerProviders()).Providers!);

        // This comes last because a 403 ends the session, and the two lookups above need it alive.
        // The text differs from the one given when the switch is off, which names the option to
        // turn on.
        var refused = harness.Run(controller.AssociateAccountToPlayer(ProviderType.Test));
        Assert.Equal("403", refused?.Code);
        Assert.Contains("keeps no account links", refused!.Msg);
    }

    [Fact]
    public void A_session_that_has_not_logged_in_gets_no_recovery_answer()
    {
        using var harness = new ClientHarness(configure: o => o.Switches.DummyAccountRecovery = true);
        // Connects without logging in, so there is no LoginSession to take a queue from and the
        // test builds one by hand.
        var (client, _) = harness.Connect();
        var queue = new Corvane.MetagameBase.MetagameRequestHandler(client, new Corvane.MetagameBase.MetagameRequestFactory(harness.Main, harness.Logger), harness.Main, harness.Logger);
        var args = new Protos.GetPlayerByProviderArgs { ProviderName = "dummy", ProviderUserId = "dev-anyone" };
        var (reply, error) = harness.Run(queue.RequestOffQueue<Protos.PlayerInfoResponse>(LoginController.GetPlayerByProviderRoute, () => args).GetAwaitable());
        // The reply is null and the code is 401, which differs from the empty PlayerId that a
        // logged-in caller gets for an unlinked identity.
        Assert.Null(reply);
        Assert.Equal("401", error!.Code);
        client.Disconnect();
    }

    [Fact]
    public void A_dummy_login_cancelled_in_the_popup_fails_with_Canceled()
    {
        using var harness = new ClientHarness(withServer: false);
        var persistency = new FilePersistency(Path.Combine(harness.DataFolder, "dummy-provider"), new Corvane.Persistency.Json.JsonSerializer());
        var prompt = new ScriptedPrompt();
        var mock = new MockQueue(_ => { });
        // The table starts empty, so the dummy provider is its only entry. The mock queue has no
        // routes because a dummy login sends no request.
        var table = new Dictionary<ProviderType, ILoginProvider>();
        var controller = new AccountRecoveryBuilder(mock.Queue, new AccountRecoveryHooksBuilder(new HookProtobufSerializer()), table, harness.Logger)
            .UseDummyProvider(persistency, () => prompt).Build();
        Corvane.MetagameBase.MetagameError? error = null;
        controller.Login(ProviderType.Dummy, _ => Assert.Fail("cancelled"), e => error = e);
        prompt.Cancel();
        Assert.Equal(("400", "Dummy: Failed to log in. Canceled"), (error!.Code, error.Msg));
        Assert.True(prompt.Dismissed);
        Assert.False(controller.IsWaitingLoginResponse(ProviderType.Dummy));
        Assert.False(controller.IsLogged(ProviderType.Dummy));
        // Cancelling binds nothing, so no identity file may appear.
        Assert.False(File.Exists(Path.Combine(harness.DataFolder, "dummy-provider")));
    }

    [Fact]
    public void The_engine_popup_binds_the_typed_identity_keeps_it_in_its_file_and_goes_away()
    {
        using var harness = new ClientHarness(withServer: false);
        var file = Path.Combine(harness.DataFolder, "dummy-provider");
        var persistency = new FilePersistency(file, new Corvane.Persistency.Json.JsonSerializer());
        DummyProviderLoginViewController? view = null;
        // The factory runs only when Login needs a popup; capturing the controller in view is how
        // the test reaches the popup afterwards.
        var provider = new DummyProvider(persistency, () => view = new DummyProviderLoginViewController());
        PlayerInfoFromProvider? bound = null;
        provider.Login(i => bound = i, f => Assert.Fail(f));
        var popup = view!.View!;
        Assert.Equal((DummyProviderLoginViewController.ViewName, true, "dummy"), (popup.SceneObject.Name, popup.SceneObject.ActiveSelf, popup.providerName));
        Assert.Equal((RenderMode.ScreenSpaceOverlay, 1), (popup.Overlay!.RenderMode, popup.Overlay.SortingOrder));
        Assert.Equal(new Color(0, 0, 0, 0.3f), popup.Dimming!.Color);
        harness.Host.StepFrames(3);
        Assert.Equal(3, popup.DrawPasses);
        // A depth of zero after three drawn frames shows that each BeginGUI was matched by an
        // EndGUI.
        Assert.Equal(0, GUISizer.Depth);

        popup.Id = "dev-dana";
        popup.Token = "";
        popup.PressLogIn();
        harness.Host.Step();
        Assert.False(popup.SceneObject.IsAlive());
        Assert.Null(view.View);
        // An id with an empty token is enough to bind.
        Assert.Equal(("dev-dana", ""), (bound!.Id, bound.Token));
        Assert.True(File.Exists(file));

        // A second provider over the same file stands for a restart. It takes the identity from
        // the file, and the throwing factory proves that it opens no popup.
        var again = new DummyProvider(persistency, () => throw new InvalidOperationException("a bound provider shows no popup"));
        Assert.True(again.IsLogged());
        Assert.Equal("dev-dana", again.GetUserId());
        // Login on a bound dummy provider calls neither callback, so callers must check IsLogged
        // first instead of waiting for an answer.
        again.Login(_ => Assert.Fail("nothing is called while bound"), _ => Assert.Fail("nothing is called while bound"));
        Assert.True(again.Logout());
        Assert.False(File.Exists(file));
        // The file is already gone, yet logging out again still reports success.
        Assert.True(again.Logout());
        Assert.Null(again.GetUserToken());
    }

    [Theory]
    [InlineData(2048, 1536, 2f, 0f, 0f)]
    [InlineData(2400, 1080, 1.40625f, 480f, 0f)]
    [InlineData(1080, 2400, 1.0546875f, 0f, 795f)]
    public void The_popup_canvas_scales_to_fit_and_centres(float width, float height, float scale, float x, float y)
    {
        // The virtual canvas is 1024 by 768, and the smaller of the two ratios wins. For 2400 by
        // 1080 these are 2.34375 and 1.40625; at 1.40625 the canvas is 1440 wide, leaving (2400 -
        // 1440) / 2 = 480 on each side. For 1080 by 2400 the width decides: 1080 / 1024 =
        // 1.0546875 gives a height of 810 and an offset of (2400 - 810) / 2 = 795.
        var (s, offset) = GUISizer.Fit(width, height);
        Assert.Equal(scale, s, 5);
        Assert.Equal(new Vector2(x, y), offset);
        // The point given is the middle of the virtual canvas; the popup starts 300 to its left
        // and 200 above it, which gives 212 and 184.
        Assert.Equal(new Vector2(212, 184), DummyProviderLoginPopup.GetTopLeft(new Vector2(512, 384), DummyProviderLoginPopup.Size));
    }

    [Fact]
    public void The_popup_transform_applies_the_fit_before_the_current_one_and_is_put_back()
    {
        // The static values are saved here and restored in the finally block, so a failed
        // assertion cannot leak them into the next test.
        var (width, height, matrix) = (Screen.Width, Screen.Height, Gui.Matrix);
        try
        {
            (Screen.Width, Screen.Height) = (2400, 1080);
            var outer = Matrix4x4.CreateTranslation(10, 20, 0);
            Gui.Matrix = outer;
            // The fit maps the origin to (480, 0) and the outer translation then moves it to (490,
            // 20). In the opposite order the translation would be scaled as well, and the origin
            // would land on (494.0625, 28.125). The far corner goes to (1920, 1080) and from there
            // to (1930, 1100).
            GUISizer.BeginGUI();
            // the virtual corners land on the fitted screen rectangle, then the outer transform moves them
            Assert.Equal(new Vector2(490, 20), Vector2.Transform(Vector2.Zero, Gui.Matrix));
            Assert.Equal(new Vector2(490 + 1440, 20 + 1080), Vector2.Transform(new Vector2(GUISizer.WIDTH, GUISizer.HEIGHT), Gui.Matrix));
            GUISizer.EndGUI();
            // EndGUI has to bring back the matrix that was current at BeginGUI, not the identity,
            // or drawing done afterwards would lose the outer transform.
            Assert.Equal(outer, Gui.Matrix);
            Assert.Equal(0, GUISizer.Depth);
        }
        finally
        {
            (Screen.Width, Screen.Height, Gui.Matrix) = (width, height, matrix);
        }
    }

    [Fact]
    public void The_dummy_setting_is_off_until_a_developer_turns_it_on()
    {
        using var harness = new ClientHarness(withServer: false);
        // A value stored earlier would hide the default, so the key is removed before the first
        // check. It is removed again at the end so that later tests see the default too.
        Preferences.DeleteKey(DummyProviderSetting.PreferenceKey);
        Assert.False(DummyProviderSetting.IsAllowed);
        DummyProviderSetting.SetAllowed(true);
        Assert.True(DummyProviderSetting.IsAllowed);
        Preferences.DeleteKey(DummyProviderSetting.PreferenceKey);
    }
}
