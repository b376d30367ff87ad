/*
 * Pins the reflected fields of the authenticators, their messages and the discovery panel, and the
 * bytes each message body encodes to. One theory lists a type's fields through reflection and
 * compares names, types and order; the other writes a message through its codec and compares the
 * hex. Renaming, reordering or retyping a listed field fails here, so such a change has to be made
 * on purpose.
 */
using System.Reflection;
using Framework;
using Orv.Engine;
using Orv.Networking;

namespace Orv.Runtime.Tests.Framework.Auth;

/// <summary>What game code and peers see of the authenticators and the discovery panel: their fields by name, type
/// and order, and the exact bytes of each authentication message body.</summary>
public sealed class AuthShapeTests
{
    /// <summary>
    /// `DeclaredOnly` leaves inherited fields out. `GetFields` returns nothing unless Static or
    /// Instance is added, which each row supplies.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static TheoryData<Type, BindingFlags, string[]> Fields => new()
    {
        {
            typeof(TokenNetworkAuthenticator), BindingFlags.Static,
            [
                "uid: String", "token: String", "mg_id: String", "app_id: String", "supplier_secret: String",
                "round_id: String",
                "onlineConnections: Dictionary`2[String,NetworkConnectionToClient]",
                "onlineConnectionsId: Dictionary`2[NetworkConnectionToClient,String]",
            ]
        },
        {
            typeof(TokenNetworkAuthenticator), BindingFlags.Instance,
            ["connectionsPendingDisconnect: HashSet`1[NetworkConnectionToClient]"]
        },
        {
            typeof(KZAuthenticator), BindingFlags.Instance,
            [
                "playerId: String", "gameEnd: Boolean", "OnClientReject: Action",
                "connectionsPendingDisconnect: HashSet`1[NetworkConnectionToClient]",
            ]
        },
        {
            typeof(KZNetworkDiscoveryHUD), BindingFlags.Instance,
            [
                "discoveredServers: Dictionary`2[Int64,ServerResponse]", "scrollViewPos: Vector2", "ip: String",
                "networkDiscovery: NetworkDiscovery", "_isGetingIP: Boolean",
            ]
        },
        { typeof(TokenNetworkAuthenticator.AuthRequestMessage), BindingFlags.Instance, ["uid: String", "token: String"] },
        { typeof(TokenNetworkAuthenticator.AuthResponseMessage), BindingFlags.Instance, ["code: Byte", "message: String"] },
        { typeof(KZAuthenticator.AuthRequestMessage), BindingFlags.Instance, ["uid: String"] },
        { typeof(KZAuthenticator.AuthResponseMessage), BindingFlags.Instance, ["code: Byte", "message: String"] },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void Each_type_declares_its_fields_by_name_and_type_in_order(Type type, BindingFlags kind, string[] expected)
    {
        // Constants and compiler-generated fields, such as those behind auto-properties, are
        // dropped. Reflection promises no order, so the fields are sorted by metadata token, which
        // follows their declaration in the type.
        var fields = type.GetFields(Declared | kind)
            .Where(f => !f.IsLiteral && !f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
            .OrderBy(f => f.MetadataToken)
            .Select(f => $"{f.Name}: {Describe(f.FieldType)}");

        Assert.Equal(expected, fields);
    }

    /// <summary>
    /// Generic arguments are described recursively, so a `Dictionary&lt;string, ServerResponse&gt;`
    /// reads "Dictionary`2[String,ServerResponse]"; the number after the backtick is the count of
    /// type parameters.
    /// </summary>
    private static string Describe(Type t)
        => t.IsGenericType ? $"{t.Name}[{string.Join(",", t.GetGenericArguments().Select(Describe))}]" : t.Name;

    /// <summary>
    /// A string is a two-byte little-endian prefix followed by its UTF-8 bytes. The prefix is the
    /// byte count plus one, which leaves zero for null: null is 0000, empty is 0100 and "ab" is
    /// 0300 6162. It counts bytes, not characters, so "é" with its two bytes also gets 0300. A code
    /// is one plain byte, 100 being 64 in hex. The spaces only group the digits.
    /// </summary>
    public static TheoryData<string, object, string> Bodies => new()
    {
        { "token request", new TokenNetworkAuthenticator.AuthRequestMessage { uid = "4", token = "ab" }, "0200 34 0300 6162" },
        { "token request, none and empty", new TokenNetworkAuthenticator.AuthRequestMessage { uid = null, token = "" }, "0000 0100" },
        { "token success", new TokenNetworkAuthenticator.AuthResponseMessage { code = 0, message = "Success" }, "00 0800 53756363657373" },
        { "token refusal", new TokenNetworkAuthenticator.AuthResponseMessage { code = 1, message = "Auth Failed" }, "01 0C00 41757468204661696C6564" },
        { "player id request, UTF-8", new KZAuthenticator.AuthRequestMessage { uid = "é" }, "0300 C3A9" },
        { "player id success", new KZAuthenticator.AuthResponseMessage { code = 100, message = "Success" }, "64 0800 53756363657373" },
        { "player id refusal", new KZAuthenticator.AuthResponseMessage { code = 200, message = "Game Over" }, "C8 0A00 47616D65204F766572" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Each_message_body_is_its_fields_in_order_in_the_network_encoding(string why, object message, string hex)
    {
        // The message arrives as `object`, but the codec is chosen by the type argument, so `Body`
        // is closed over the run-time type before it is called.
        var write = typeof(AuthShapeTests).GetMethod(nameof(Body), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(message.GetType());

        var body = (byte[])write.Invoke(null, [message])!;

        Assert.True(Convert.FromHexString(hex.Replace(" ", "")).SequenceEqual(body), $"{why}: {Convert.ToHexString(body)}");
    }

    /// <summary>
    /// Goes straight to the codec, so the result holds the body alone. The whole array is compared,
    /// and a missing or extra byte fails the case.
    /// </summary>
    private static byte[] Body<T>(T message)
    {
        var writer = new NetworkWriter();
        NetworkCodecs.Get<T>().Write(writer, message);
        return writer.ToArray();
    }
}
