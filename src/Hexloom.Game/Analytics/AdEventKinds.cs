namespace Hexloom;

/// <summary>The ad action of an ad event to the game-analytics SDK.</summary>
public enum AdEventAction { FailedShow, Clicked, Show, RewardReceived }

/// <summary>The ad type of an ad event to the game-analytics SDK.</summary>
public enum AdEventType { Interstitial, RewardedVideo }
