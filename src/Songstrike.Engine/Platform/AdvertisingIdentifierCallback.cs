namespace Songstrike.Engine;

/// <summary>The answer to an advertising-identifier request: the identifier ("" when none), whether ad tracking is allowed, and an error text ("" when none).</summary>
public delegate void AdvertisingIdentifierCallback(string advertisingId, bool trackingEnabled, string errorMsg);
