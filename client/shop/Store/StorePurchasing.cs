using Client.Framework;

namespace Client.Shop;

/// <summary>
/// Starts a store's initialisation under the initialisation time-out: when the store gives neither answer within
/// <see cref="StoreSettings.initTimeoutSeconds"/> the listener hears "initialisation failed" (TimedOut), and a late
/// answer of that initialisation is logged and dropped. Purchase events always reach the listener.
/// </summary>
public static class StorePurchasing
{
    private static IStore? store { get => ClientState.Current.Shop.store; set => ClientState.Current.Shop.store = value; }

    /// <summary>The store the shop sells through: the simulated desktop store unless another one is set (tests, platforms).</summary>
    public static IStore Store
    {
        get
        {
            if (store == null) store = new DesktopStore();
            return store;
        }
        set => store = value;
    }

    public static void Initialize(IStore store, IStoreListener listener, IReadOnlyList<string> consumableProductIds)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(listener);
        ArgumentNullException.ThrowIfNull(consumableProductIds);
        var guard = new TimedListener(listener);
        guard.Timer = StoreDispatch.After(Math.Max(0f, StoreSettings.initTimeoutSeconds), guard.TimeOut);
        store.Initialize(guard, consumableProductIds);
    }

    private sealed class TimedListener(IStoreListener inner) : IStoreListener
    {
        private bool answered;

        public IDisposable? Timer { get; set; }

        public void TimeOut()
        {
            if (answered) return;
            answered = true;
            Log.Error("The store did not answer its initialisation within " +
                      StoreSettings.initTimeoutSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s");
            inner.OnInitializeFailed(StoreSetupFailure.TimedOut);
        }

        public void OnInitialized(IStoreController controller, IStoreExtensions extensions)
        {
            if (!First("initialised")) return;
            inner.OnInitialized(controller, extensions);
        }

        public void OnInitializeFailed(StoreSetupFailure reason)
        {
            if (!First("initialisation failed (" + reason + ")")) return;
            inner.OnInitializeFailed(reason);
        }

        public DeliveryAnswer OnPurchaseDelivered(StoreDelivery delivery) => inner.OnPurchaseDelivered(delivery);

        public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason) => inner.OnPurchaseFailed(product, reason);

        private bool First(string what)
        {
            if (answered)
            {
                Log.Warning("The store answered \"" + what + "\" after its initialisation had timed out; the answer is dropped");
                return false;
            }
            answered = true;
            Timer?.Dispose();
            return true;
        }
    }
}
