/*
 * Covers the two steps by which a "PROOF" body is recognised and parsed, calling
 * ProofRequestReader directly on bytes without a server. StartsAsProof judges a prefix of the
 * body, and TryRead then takes the whole body apart.
 */
using System.Text;
using Dodgewing.GameServer.Protocol;

namespace Dodgewing.GameServer.Tests.Proofs;

/// <summary>
/// StartsAsProof has three results: true for a proof, false for anything else and null for
/// undecided. The prefix {"mo gives null while more may come, but false once the body is complete.
/// "mode" must be the first member, so a body that opens with "uid" is no proof.
/// </summary>
public sealed class ProofRequestReaderTests
{
    /// The body's first bytes choose its limit; a prefix cut inside the first member must wait for more, not be
    /// taken for another mode's body (which would refuse a proof as too large).
    [Theory]
    [InlineData("{\"mode\":\"PROOF\",\"uid\"", false, true)]
    [InlineData(" {\n \"mode\" : \"PROOF\"", false, true)]
    [InlineData("{\"mo", false, null)]
    [InlineData("{\"mode\":\"PRO", false, null)]
    [InlineData("{\"mo", true, false)]
    [InlineData("{\"mode\":\"RANK\",\"uid\"", false, false)]
    [InlineData("{\"uid\":\"0\",\"mode\":\"PROOF\"", false, false)]
    [InlineData("[\"mode\",\"PROOF\"]", false, false)]
    [InlineData("not json at all", false, false)]
    public void The_first_bytes_tell_a_proof_or_wait_for_more(string prefix, bool complete, bool? expected) =>
        Assert.Equal(expected, ProofRequestReader.StartsAsProof(Encoding.UTF8.GetBytes(prefix), complete));

    /// <summary>
    /// The second value is null for a body that must be accepted, otherwise a part of the expected
    /// error. "not base64" is the exception: it selects a branch of the test and is not looked for
    /// in the error text.
    /// </summary>
    public static TheoryData<string, string?> Bodies => new()
    {
        // The replay as standard Base64, also with '/' escaped as a JSON writer may.
        { "{\"mode\":\"PROOF\",\"uid\":\"u\",\"ticket\":\"t\",\"score\":\"s\",\"replay\":\"AQID/w==\"}", null },
        { "{\"mode\":\"PROOF\",\"uid\":\"u\",\"ticket\":\"t\",\"score\":\"s\",\"replay\":\"AQID\\/w==\"}", null },
        { "{\"mode\":\"PROOF\",\"uid\":\"u\",\"ticket\":\"t\",\"score\":\"s\",\"replay\":\"not*base64\"}", "not base64" },
        { "{\"mode\":\"PROOF\",\"ticket\":\"t\",\"uid\":\"u\",\"score\":\"s\",\"replay\":\"AQID\"}", "in this order" },
        { "{\"mode\":\"PROOF\",\"uid\":\"u\",\"ticket\":\"t\",\"score\":\"s\"}", "in this order" },
        { "{\"mode\":\"PROOF\",\"uid\":\"u\",\"ticket\":\"t\",\"score\":\"s\",\"replay\":\"AQID\",\"more\":\"x\"}", "nothing else" },
        { "{\"mode\":\"PROOF\",\"uid\":7,\"ticket\":\"t\",\"score\":\"s\",\"replay\":\"AQID\"}", "must be a string" },
        { "{\"mode\":\"PROOF\",\"uid\":\"u\",\"ticket\":\"t\",\"score\":\"s\",\"replay\":\"AQID\"} {}", "malformed" },
    };

    [Theory, MemberData(nameof(Bodies))]
    public void A_proof_body_is_read_strictly(string body, string? fault)
    {
        var read = ProofRequestReader.TryRead(Encoding.UTF8.GetBytes(body), out var request, out var base64, out var error);
        // Bad Base64 is no parse failure: TryRead still returns true and reports it through its
        // own flag, so a caller has to look at both.
        if (fault == "not base64")
        {
            Assert.True(read);
            Assert.False(base64);
            return;
        }
        Assert.Equal(fault is null, read);
        if (fault is null)
        {
            Assert.True(base64);
            Assert.Equal(("u", "t", "s"), (request.Uid, request.Ticket, request.Score));
            // AQID decodes to 1, 2, 3 and /w== to 255, so the plain and the escaped slash must
            // give the same four bytes.
            Assert.Equal(new byte[] { 1, 2, 3, 255 }, request.Replay);
        }
        else
        {
            Assert.Contains(fault, error);
        }
    }
}
