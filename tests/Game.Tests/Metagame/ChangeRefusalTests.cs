using Engine;
using Game.Foundation.Utilities;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;
using Game.Tests.Foundation;
using Game.Tests.MenuScreens;
using Game.UIFramework;

namespace Game.Tests.Metagame;

/// <summary>
/// A change the server refuses (a value it will not store, an update larger than it takes) is never counted as saved:
/// the connection ends, the error menu names the refusal and its code, and Restart shows what the server holds.
/// </summary>
public sealed class ChangeRefusalTests : IDisposable
{
    private readonly LoggedInGame m_Game = new(headlessInput: true);

    public void Dispose() => m_Game.Dispose();

    public enum Refusal
    {
        HostileValue,
        Oversize,
    }

    private static MetagamePlayerCache Player => AssetDatabase.Load<MetagamePlayerCache>("Data/Metagame/PlayerCache.json");

    private static MetagamePlayerRequestor Requestor => AssetDatabase.Load<MetagamePlayerRequestor>("Data/Metagame/PlayerRequestor.json");

    [Theory]
    [InlineData(Refusal.HostileValue, "422")]
    [InlineData(Refusal.Oversize, "413")]
    public void A_refused_change_names_the_refusal_and_its_code_and_Restart_shows_what_the_server_holds(Refusal refusal, string code)
    {
        var stored = m_Game.Run.Stored<Protos.Player>().SoftCurrencyBalance;
        Assert.Equal(stored, Player.SoftCurrency!.Balance);
        var limit = m_Game.Run.Server.Options.MaxUpdateBytes;
        if (refusal == Refusal.Oversize) m_Game.Run.Server.Options.MaxUpdateBytes = 8;

        // the game's own request path; the client never makes a negative balance itself, so that body is built here.
        // The larger balance shows at once, as the game gives it; the server will not store either
        if (refusal == Refusal.HostileValue)
        {
            var hostile = Requestor.CurrenciesUpdateRequest();
            hostile.SoftCurrencyBalance = -5;
            _ = Requestor.RequestAsync<Protos.BaseResponse>(Protos.Endpoints.CurrenciesUpdate, hostile);
        }
        else _ = Requestor.UpdateCurrencyBalanceAsync(Player.SoftCurrency!, stored + 40);
        Assert.True(m_Game.Host.StepUntil(() => LoggedInGame.Enabled is ErrorMenuViewModel { CanvasGroup.Interactable: true }, 600),
            $"no error menu ({m_Game.Run.Status.Status}, {LoggedInGame.Enabled?.Name}): " + m_Game.ErrorText);
        m_Game.Run.Server.Options.MaxUpdateBytes = limit;

        var error = (ErrorMenuViewModel)LoggedInGame.Enabled!;
        var shown = error.m_DescriptionText!.Text;
        Assert.StartsWith(LocalizationWrapper.Localize("change_refused_message", code, "").Split('(')[0], shown);
        Assert.Contains($"({code}: ", shown);
        Assert.DoesNotContain(LocalizationWrapper.Localize("disconnected_error_message"), shown);
        Assert.Equal(code, error.m_ErrorCodeText!.Text);
        Assert.Equal(stored, m_Game.Run.Stored<Protos.Player>().SoftCurrencyBalance);

        // Restart, pressed as the player does: the game shows what the server holds
        var pointer = new Pointer(m_Game.Host, m_Game.Input!.Mouse);
        Assert.True(Pointer.Hits(error.m_ActionButton));
        pointer.Click(error.m_ActionButton);
        Assert.True(m_Game.Run.StepUntilLoggedIn(), $"no log-in after the restart ({m_Game.Run.Status.Status}): " + m_Game.ErrorText);
        Assert.Equal(stored, Player.SoftCurrency!.Balance);
        Assert.Equal(stored, m_Game.Run.Stored<Protos.Player>().SoftCurrencyBalance);
    }
}
