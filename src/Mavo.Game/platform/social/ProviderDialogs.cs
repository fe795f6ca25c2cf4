namespace Mavo.Game.Platform;

/// <summary>What a provider's sign-in dialog asks: a remembered person to continue as, or a newcomer's details.</summary>
public sealed record ProviderDialogRequest(
    string Provider,
    string? RememberedName,
    bool AsksEmail,
    Action<ProviderDialogAnswer> OnAnswer);

/// <summary>The player's answer: continue as the remembered person, sign in as a newcomer, or cancel.</summary>
public sealed record ProviderDialogAnswer(bool Cancelled, bool AsRemembered, string Name = "", string Email = "");
