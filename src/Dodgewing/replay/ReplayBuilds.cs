using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using Dodgewing.Platform;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Settings;
using Dodgewing.Platform.Storage;
using Dodgewing.Scenes;
using Dodgewing.Shared;

namespace Dodgewing.Replay;

/// <summary>
/// The identity of this build as a replay records it: the game's version; a digest of the gameplay content, the game
/// scene as it stands once built and started (every object's name, tag, activity and placement, its components'
/// types and their plain fields: speeds, rates, sizes, counts); and a digest of the code that simulates it, the
/// game's and the engine's assemblies. A change of tuning or of code changes the identity, so a replay of another
/// build is told apart before it is played.
/// </summary>
public static class ReplayBuilds
{
    // Per settings object: the content is built with the settings given, and a later call with other settings must
    // not be handed the identity worked out for the first.
    private static readonly ConditionalWeakTable<GameSettings, Lazy<ReplayBuild>> Identities = new();
    private static readonly Lazy<byte[]> Code = new(() => CodeDigestOf(SimulationAssemblies), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The assemblies whose code plays a run: the game's and the engine's.</summary>
    public static IReadOnlyList<Assembly> SimulationAssemblies => [typeof(ReplayBuilds).Assembly, typeof(GameWorld).Assembly];

    /// <summary>This build's identity under <paramref name="settings"/> (worked out once per settings object, in a
    /// scratch world, on first use).</summary>
    public static ReplayBuild Current(GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return Identities.GetValue(settings, static s => new Lazy<ReplayBuild>(
            () => new ReplayBuild(GameVersion(), ContentDigest(s), Code.Value), LazyThreadSafetyMode.ExecutionAndPublication)).Value;
    }

    /// <summary>
    /// A digest of the compiled code of <paramref name="assemblies"/>, in their order: of each one's module version
    /// id, which the compiler derives from every byte of the assembly it emits (a deterministic build, the default:
    /// one changed constant gives another id; a build that is not deterministic gets a new id at every compile, which
    /// errs on the safe side). The id is read rather than the file because a released game is one bundle with
    /// precompiled code, where the assembly has no file of its own and the bytes on disk are not the compiler's.
    /// </summary>
    public static byte[] CodeDigestOf(IReadOnlyList<Assembly> assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> id = stackalloc byte[16];
        foreach (Assembly a in assemblies)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(a.GetName().Name ?? ""));
            a.ManifestModule.ModuleVersionId.TryWriteBytes(id);
            hash.AppendData(id);
        }
        return hash.GetHashAndReset();
    }

    public static string GameVersion()
    {
        Assembly game = typeof(ReplayBuilds).Assembly;
        string version = game.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? game.GetName().Version?.ToString(3) ?? "0";
        int plus = version.IndexOf('+');
        return plus >= 0 ? version[..plus] : version;
    }

    private static byte[] ContentDigest(GameSettings settings)
    {
        GameWorld? previous = GameWorld.Current;
        try
        {
            var world = new GameWorld(new PlatformServices { Settings = settings, Preferences = PreferenceStore.InMemory() });
            GameScenes.Register(world.Scenes);
            world.Random.Reseed(0);
            world.Scenes.Load(SceneNames.Game);
            world.Step(0, default);
            var text = new StringBuilder(64 * 1024);
            foreach (SceneObject root in world.RootObjects) Describe(root.Transform, text, 0);
            return SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString()));
        }
        finally
        {
            previous?.MakeCurrent();
        }
    }

    private static void Describe(Transform t, StringBuilder text, int depth)
    {
        SceneObject o = t.SceneObject;
        text.Append(depth).Append(' ').Append(o.Name).Append(' ').Append(o.Tag).Append(' ').Append(o.ActiveSelf)
            .Append(' ').Append(Bits(t.LocalPosition)).Append(' ').Append(Bits(t.LocalScale)).Append('\n');
        foreach (Component c in o.Components)
        {
            Type type = c.GetType();
            text.Append(" c ").Append(type.FullName).Append('\n');
            FieldInfo[] fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance);
            Array.Sort(fields, static (a, b) => string.CompareOrdinal(a.Name, b.Name));
            foreach (FieldInfo f in fields)
            {
                string? value = Plain(f.GetValue(c));
                if (value is not null) text.Append("  ").Append(f.Name).Append('=').Append(value).Append('\n');
            }
        }
        for (int i = 0; i < t.ChildCount; i++) Describe(t.GetChild(i), text, depth + 1);
    }

    /// <summary>A field's value as text when it is tuning (a number, a flag, a text, a vector, a count of a list).</summary>
    private static string? Plain(object? value) => value switch
    {
        float f => BitConverter.SingleToInt32Bits(f).ToString(System.Globalization.CultureInfo.InvariantCulture),
        double d => BitConverter.DoubleToInt64Bits(d).ToString(System.Globalization.CultureInfo.InvariantCulture),
        int or long or bool or Enum => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture),
        string s => s,
        Vector2 v => Bits(new Vector3(v, 0)),
        Vector3 v => Bits(v),
        System.Collections.ICollection list => "#" + list.Count.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => null,
    };

    private static string Bits(Vector3 v) => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"{BitConverter.SingleToInt32Bits(v.X)},{BitConverter.SingleToInt32Bits(v.Y)},{BitConverter.SingleToInt32Bits(v.Z)}");
}
