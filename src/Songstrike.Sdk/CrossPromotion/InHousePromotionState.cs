namespace Songstrike.Sdk.CrossPromotion;

/// <summary>What the in-house plug-in shows right now: a card with its countdown and close button, and the banner strip.</summary>
public readonly record struct InHousePromotionState(InHousePromotionCard Card, float SecondsLeft, bool CloseAvailable, bool BannerVisible);
