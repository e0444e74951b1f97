using System.Security.Cryptography;
using System.Text;
using Dodgewing.GameServer.Hosting;

namespace Dodgewing.GameServer.Proofs;

/// The name an instance holds its check leases under: a part that stays the same across restarts of the same server
/// (its host and data folder, or Proofs:InstanceName), so that a restarted server takes back at once what it was
/// checking when it died, and a part of this process alone, so that a lease is never mistaken for another run's.
public sealed class ProofInstance
{
    public ProofInstance(IConfiguration config, ServerSettings server)
    {
        var configured = config["Proofs:InstanceName"];
        var name = string.IsNullOrWhiteSpace(configured)
            ? Environment.MachineName + "-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(server.DataDir)).AsSpan(0, 4))
            : configured.Trim();
        if (name.Length > 100 || name.Contains('\0') || name.Contains('/'))
            throw new StartupRefusedException("The setting Proofs:InstanceName must be at most 100 characters, without '/'.");
        Name = name + "/";
        LeaseOwner = Name + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));
    }

    /// The lasting part, with its separator.
    public string Name { get; }
    public string LeaseOwner { get; }
}
