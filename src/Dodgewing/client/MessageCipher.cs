using Dodgewing.Shared;

namespace Dodgewing.Client;

/// <summary>
/// The message cipher of one world (see <see cref="Crypto"/>): the build's message key from the world's settings, and
/// the seed stored in the player's record (as the client reads it) as the IV of requests that carry no seed of their own.
/// </summary>
public sealed class MessageCipher : IWorldState<MessageCipher>
{
    private readonly GameContext _game;
    private readonly GameClient _client;

    private MessageCipher(GameContext game)
    {
        _game = game;
        _client = game.State<GameClient>();
    }

    static MessageCipher IWorldState<MessageCipher>.Create(GameContext context) => new(context);

    /// <summary>The setting MessageKey, read at each use.</summary>
    /// <exception cref="InvalidOperationException">The setting is not 16 bytes of UTF-8.</exception>
    public string Key => Crypto.CheckedKey(_game.World.Settings.MessageKey);

    /// <summary>The Base64 ciphertext of the text with the IV made from <paramref name="seed"/>; null for an absent text.</summary>
    /// <exception cref="InvalidOperationException">The seed is absent (no IV can be made), or no key is configured.</exception>
    public string? Encrypt(string? textToEncrypt, string? seed) =>
        textToEncrypt is null ? null : Crypto.EncryptUnder(Key, textToEncrypt, seed);

    /// <summary>The same with the IV made from the stored seed, read at each call.</summary>
    /// <exception cref="InvalidOperationException">No seed is stored yet, or no game data manager is live.</exception>
    public string? Encrypt(string? textToEncrypt) =>
        textToEncrypt is null ? null : Crypto.EncryptUnder(Key, textToEncrypt, StoredSeed());

    /// <summary>Inverse of <see cref="Encrypt(string?)"/>; null for an absent text.</summary>
    /// <exception cref="InvalidOperationException">No seed is stored yet, or no game data manager is live.</exception>
    public string? Decrypt(string? textToDecrypt) =>
        textToDecrypt is null ? null : Crypto.DecryptUnder(Key, textToDecrypt, StoredSeed());

    private string StoredSeed()
    {
        IClientRecord record = _client.Record
            ?? throw new InvalidOperationException("The message cipher needs a live game data manager: none holds the role.");
        return record.Seed ?? throw Crypto.MissingSeed();
    }
}
