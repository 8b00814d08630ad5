using HollamerNS;
using KestrioInternal;
using Sinkball.Engine;

namespace Sinkball.Game.Services;

/// <summary>Adds the publisher layer's objects to the game scene.</summary>
public static class PublisherSetup
{
    public const string ServiceObjectName = "KestrioSauce";
    public const string AdsManagerObjectName = "AdsManager";
    public const string AdOverlayObjectName = "HollamerEditorAdOverlay";
    public const string BannerObjectName = "BannerExample";

    /// <summary>
    /// Builds, at the root of <paramref name="scene"/> and in this order: (desktop builds) the fake-ad overlay
    /// "HollamerEditorAdOverlay" with its banner child "BannerExample"; the service object "KestrioSauce" with its
    /// <see cref="KestrioBehaviour"/>; the object "AdsManager" with the game's <see cref="AdsManager"/>.
    /// The service object's start-up then creates "HollamerManager" and the analytics client's object "Analytics".
    /// Call it once, while building the scene, before anything that shows ads; it may run inside an open build.
    /// </summary>
    public static KestrioBehaviour AddTo(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var previous = Scene.Active;
        // The start-up creates objects of its own ("HollamerManager", "Analytics") in the active scene.
        Scene.Active = scene;
        try
        {
            return scene.Build(() =>
            {
#if !ANDROID
                var overlayObject = new GameObject(AdOverlayObjectName, scene);
                var banner = new GameObject(BannerObjectName, scene);
                banner.Transform.SetParent(overlayObject.Transform, worldPositionStays: false);
                // Woken before the overlay so that the overlay's fake ads draw over the banner.
                banner.AddComponent<HollamerEditorBanner>();
                var overlay = overlayObject.AddComponent<HollamerEditorAdOverlay>();
                overlay.bannerExample = banner;
#endif
                var serviceObject = new GameObject(ServiceObjectName, scene);
                var service = serviceObject.AddComponent<KestrioBehaviour>();
                service._analyticsTemplate = AnalyticsClient.CreateTemplate();

                var adsObject = new GameObject(AdsManagerObjectName, scene);
                adsObject.AddComponent<AdsManager>();
                return service;
            });
        }
        finally
        {
            Scene.Active = previous ?? scene;
        }
    }
}
