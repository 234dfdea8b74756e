namespace Cloudhook.Game.Standins;

/// <summary>What the test rewarded video does once its progress bar completes.</summary>
public enum RewardedOutcome { Finish, Skip, Fail }
