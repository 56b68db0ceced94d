namespace Playhouse.Host.Services.Ads;

/// <summary>Revenue reported by the ads service for one shown ad.</summary>
/// <param name="ValueMicros">The value in millionths of the currency unit.</param>
/// <param name="CurrencyCode">The ISO 4217 currency code.</param>
public readonly record struct AdValue(long ValueMicros, string CurrencyCode);
