using Engine.Core;
using Engine.Services;

namespace Brenvik;

/// <summary>Starts the advertisement service when the scene starts and says when it is ready.</summary>
public class GoogleAdsInitializer : Component
{
    public readonly BoundEvent OnGoogleAdsInitialized = new();

    protected override void Start()
    {
        Advertisements.RaiseEventsOnMainThread = true;
        Advertisements.Initialize(() =>
        {
            if (Exists(this)) OnGoogleAdsInitialized.Invoke();
        });
    }
}
