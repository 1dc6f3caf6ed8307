using Songstrike.Engine;

namespace Songstrike.Sdk.CrossPromotion;

/// <summary>The object the plug-in keeps in the world: it ticks the plug-in's countdowns and holds its view.</summary>
internal sealed class InHouseAdsPluginRunner : Component
{
    internal InHouseAdsPlugin? Plugin { get; set; }

    protected override void Update() => Plugin?.Tick();
}
