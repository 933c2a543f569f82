namespace Bladewalk.Game;

/// <summary>Display language of a build, set in the tuning asset.</summary>
public enum Language
{
    CN = 0,
    EN = 1,
}

/// <summary>What a <c>StaticLanguage</c> component localises on its object.</summary>
public enum LanguageUGUI
{
    Text = 0,
    Image = 1,
}

/// <summary>
/// The interface's fixed text ids. The name of a value is its key in the language asset, spelled
/// exactly as here (the asset's keys were written this way).
/// </summary>
public enum LanguageID
{
    Level = 0,
    Tips = 1,
    Skins = 2,
    Sword = 3,
    Trails = 4,
    Unlcok = 5,
    /// <summary>The shop's coin draw: it gives a random skin of the tab, and says so.</summary>
    RandomUnlock = 43,
    Success = 6,
    Get = 7,
    Fail = 8,
    Skip = 9,
    Retry = 10,
    NewSkin = 11,
    NewSkinClaim = 12,
    /// <summary>The title over a level reward, naming its kind.</summary>
    RewardSword = 40,
    RewardTrail = 41,
    Counite = 13,
    SuperPower = 14,
    Laser1 = 15,
    Tomahawk = 16,
    Laser2 = 17,
    /// <summary>The super power screen's line saying the ad gives one of its powers at random.</summary>
    PowerRandom = 42,
    /// <summary>Declining a reward or a super power without watching the ad.</summary>
    NoThanks = 18,
    /// <summary>The home screen's start hint, its second line, the more-games button and the axe hint.</summary>
    PressToStart = 19,
    DragToSwing = 20,
    MoreGames = 21,
    AxeTip = 22,
    /// <summary>The boot screen's tagline, loading line and company-information block.</summary>
    BootTagline = 23,
    Loading = 24,
    CompanyInfo = 25,
    /// <summary>The Settings screen: its title, rows, choices, the reset question and its buttons.</summary>
    Settings = 26,
    SettingsMusic = 27,
    SettingsSound = 28,
    SettingsSensitivity = 29,
    SettingsLanguage = 30,
    SettingsFullscreen = 31,
    SettingsOn = 32,
    SettingsOff = 33,
    SettingsReset = 34,
    SettingsResetAsk = 35,
    SettingsResetYes = 36,
    SettingsResetNo = 37,
    SettingsResetDone = 38,
    SettingsClose = 39,
}
