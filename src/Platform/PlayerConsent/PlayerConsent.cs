/*
 * Gives the game one consent object in front of a replaceable consent source. PlayerConsent
 * subscribes to its binding in the constructor, relays the binding's two events to its own
 * handlers and forwards queries and the grant directly. It holds no consent state itself, so each
 * answer comes from the binding at the time of the call. PlayerConsentDesktopBinding is used when
 * no binding is given, and its answers are constant.
 */
using Corvane.Platform.Logging;
using Corvane.Platform.PlayerConsent.Binding;
using Corvane.Platform.Utilities;

namespace Corvane.Platform.PlayerConsent.Binding
{
    /// <summary>The device's consent source; a real consent SDK can sit behind it.</summary>
    public interface IPlayerConsentNativeBinding
    {
        event Action<PlayerConsentStatus> OnConsentResolvedBindingAction;
        event Action<bool> OnShouldAskForConsentUpdatedBindingAction;
        void OnConsentResolved(PlayerConsentStatus status);
        void OnShouldAskForConsentUpdated(bool shouldAsk);
        void GrantConsent();
        void ResetConsent();
        PlayerConsentStatus GetCurrentConsentStatus();
        bool IsInRegulatedRegion();
        bool ShouldAskForConsent();
    }

    /// <summary>
    /// Desktop consent: no regulated region and nothing to ask, so the status is
    /// <see cref="PlayerConsentStatus.NotApplicable"/>.
    /// </summary>
    public class PlayerConsentDesktopBinding : IPlayerConsentNativeBinding
    {
        private Action<PlayerConsentStatus>? resolved;
        private Action<bool>? shouldAskUpdated;

        public event Action<PlayerConsentStatus> OnConsentResolvedBindingAction
        {
            add => EventList.Add(ref resolved, value);
            remove => EventList.Remove(ref resolved, value);
        }

        public event Action<bool> OnShouldAskForConsentUpdatedBindingAction
        {
            add => EventList.Add(ref shouldAskUpdated, value);
            remove => EventList.Remove(ref shouldAskUpdated, value);
        }

        /// <summary>
        /// Raises the event with the status passed in and stores nothing: GetCurrentConsentStatus
        /// still answers NotApplicable afterwards. Without handlers the call does nothing.
        /// </summary>
        public void OnConsentResolved(PlayerConsentStatus status) => resolved?.Invoke(status);
        public void OnShouldAskForConsentUpdated(bool shouldAsk) => shouldAskUpdated?.Invoke(shouldAsk);
        /// <summary>
        /// The status is constant here, so a grant has nothing to change and raises no event.
        /// </summary>
        public void GrantConsent() { }
        public void ResetConsent() { }
        public PlayerConsentStatus GetCurrentConsentStatus() => PlayerConsentStatus.NotApplicable;
        public bool IsInRegulatedRegion() => false;
        public bool ShouldAskForConsent() => false;
    }
}

namespace Corvane.Platform.PlayerConsent
{
    public interface IPlayerConsentInternal
    {
        void Initialize();
        IPlayerConsent? Instance { get; }
    }

    /// <summary>Relays the consent source's answers and passes the game's grant on to it.</summary>
    public class PlayerConsent : IPlayerConsent, IPlatformService, IPlayerConsentInternal
    {
        private readonly IPlayerConsentNativeBinding nativeBinding;
        /// <summary>
        /// Own handler list, separate from the binding's. Its value is read when the binding raises
        /// its event, not when the constructor subscribes, so handlers added later are reached.
        /// </summary>
        private Action<PlayerConsentStatus>? consentResolved;
        private Action<bool>? shouldAskForConsentUpdated;

        public PlayerConsent(IPlayerConsentNativeBinding? binding = null)
        {
            // The binding must be chosen before the two subscriptions below, which attach to it
            // once for the life of this object.
            nativeBinding = binding ?? GetNativeBinding();
            nativeBinding.OnConsentResolvedBindingAction += status => consentResolved?.Invoke(status);
            nativeBinding.OnShouldAskForConsentUpdatedBindingAction += shouldAsk => shouldAskForConsentUpdated?.Invoke(shouldAsk);
        }

        /// <summary>
        /// Handlers are kept here and not on the binding, so callers need no access to it. A
        /// handler added after a status was raised is not told of it; GetConsentStatus gives the
        /// current one.
        /// </summary>
        public event Action<PlayerConsentStatus> ConsentResolved
        {
            add => EventList.Add(ref consentResolved, value);
            remove => EventList.Remove(ref consentResolved, value);
        }

        public event Action<bool> ShouldAskForConsentUpdated
        {
            add => EventList.Add(ref shouldAskForConsentUpdated, value);
            remove => EventList.Remove(ref shouldAskForConsentUpdated, value);
        }

        public PlatformLogLevel LogLevel { get; set; }
        public bool IsInitialized { get; private set; }
        public IPlayerConsent? Instance { get; private set; }

        /// <summary>
        /// Only publishes the object and sets the flag. The binding is already connected by the
        /// constructor, so queries and events work before this call too.
        /// </summary>
        public void Initialize()
        {
            Instance = this;
            IsInitialized = true;
        }

        /// <summary>
        /// Returns no outcome. A change is seen through ConsentResolved, if the binding raises it,
        /// or by asking GetConsentStatus again.
        /// </summary>
        public void GrantConsent() => nativeBinding.GrantConsent();
        public bool ShouldAskForConsent() => nativeBinding.ShouldAskForConsent();
        public bool IsInRegulatedRegion() => nativeBinding.IsInRegulatedRegion();
        public PlayerConsentStatus GetConsentStatus() => nativeBinding.GetCurrentConsentStatus();

        private static IPlayerConsentNativeBinding GetNativeBinding() => new PlayerConsentDesktopBinding();
    }
}
