namespace Hexloom;

/// <summary>The step of a rewarded or interstitial ad, as analytics reports it.</summary>
public enum RewardedEventType { None = 0, Request = 1, Complete = 2, Fail = 3, Display = 4, Click = 5 }
