namespace Colorlace.Framework;

/// <summary>The three screens of the tab bar.</summary>
public enum TabType { LevelPacks = 0, Gameplay = 1, Marketplace = 2 }

/// <summary>A tab starts to come in.</summary>
public sealed class TabShowingSignal : TapSignal<TabType>;
