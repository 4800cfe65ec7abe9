/*
 * Pins the byte layout of the vector and quaternion serializers and checks that registered values
 * survive a trip through PropertyCodec. Tests that use the codec first fill a fresh registry
 * through CustomTypes.Register, because both Serialize and Deserialize look to that registry. A
 * Transform is the exception to the round trip: it goes in as a scene object and comes out as two
 * vectors.
 */
using System.Numerics;
using Tornvale.Engine;
using Tornvale.Net;
using Tornvale.Relay;

namespace Tornvale.Tests.Net;

public sealed class CustomTypesTests
{
    /// <summary>
    /// Components are little-endian singles in the order X, Y, Z, W. For example 1.5f has the bits
    /// 3FC00000, so it is stored as 00 00 C0 3F.
    /// </summary>
    public static TheoryData<object, byte[]> Layouts => new()
    {
        { new Vector2(1.5f, -2f), [0x00, 0x00, 0xC0, 0x3F, 0x00, 0x00, 0x00, 0xC0] },
        { new Vector3(1f, 0f, -0.5f), [0x00, 0x00, 0x80, 0x3F, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0xBF] },
        { new Quaternion(0f, 1f, 2f, -1f), [0, 0, 0, 0, 0x00, 0x00, 0x80, 0x3F, 0x00, 0x00, 0x00, 0x40, 0x00, 0x00, 0x80, 0xBF] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void ValuesHaveTheirFixedLayoutAndRoundTrip(object value, byte[] expected)
    {
        var registry = new CustomTypeRegistry();
        CustomTypes.Register(registry);
        var bytes = value switch
        {
            Vector2 v => CustomTypes.SerializeVector2(v),
            Vector3 v => CustomTypes.SerializeVector3(v),
            _ => CustomTypes.SerializeQuaternion(value),
        };
        Assert.Equal(expected, bytes);

        var decoded = PropertyCodec.Deserialize(PropertyCodec.Serialize(new PropertyTable { [2] = value }, registry), registry);
        Assert.Equal(value, ((PropertyTable)decoded!)[2]);
    }

    [Fact]
    public void RegistersTheFourCodes()
    {
        var registry = new CustomTypeRegistry();
        CustomTypes.Register(registry);
        Assert.Equal(4, registry.Count);
        // The short-data test below pairs 0x57 with Vector2, 0x56 with Vector3, 0x51 with
        // Quaternion and 0x54 with Transform.
        foreach (var code in new byte[] { 0x57, 0x56, 0x54, 0x51 })
            Assert.True(registry.IsRegistered(code));
        Assert.True(registry.IsRegistered(typeof(Transform)));
    }

    [Fact]
    public void ATransformDecodesToItsPositionAndEulerAngles()
    {
        var registry = new CustomTypeRegistry();
        CustomTypes.Register(registry);
        var transform = new Scene().CreateObject("ship").Transform;
        transform.Position = new Vector3(3f, -4f, 0f);
        transform.EulerAngles = new Vector3(0f, 0f, 90f);

        var bytes = CustomTypes.SerializeTransform(transform);
        var direct = Assert.IsType<Vector3[]>(CustomTypes.DeserializeTransform(bytes));
        var viaPayload = PropertyCodec.Deserialize(PropertyCodec.Serialize(new PropertyTable { [1] = transform }, registry), registry);

        // The direct call and the codec must agree: position first, Euler angles second. The angle
        // is compared to three decimals to allow for rounding.
        foreach (var vectors in new[] { direct, Assert.IsType<Vector3[]>(((PropertyTable)viaPayload!)[1]) })
        {
            Assert.Equal(2, vectors.Length);
            Assert.Equal(new Vector3(3f, -4f, 0f), vectors[0]);
            Assert.Equal(90f, vectors[1].Z, 3);
        }
    }

    /// <summary>
    /// The first three lengths are one byte short of 8, 12 and 16; three bytes do not hold even one
    /// float of a Transform.
    /// </summary>
    [Theory]
    [InlineData(0x57, 7)]
    [InlineData(0x56, 11)]
    [InlineData(0x51, 15)]
    [InlineData(0x54, 3)]
    public void ShortDataCannotBeDecoded(byte code, int length)
    {
        Func<byte[], object> decode = code switch
        {
            0x57 => CustomTypes.DeserializeVector2,
            0x56 => CustomTypes.DeserializeVector3,
            0x51 => CustomTypes.DeserializeQuaternion,
            _ => CustomTypes.DeserializeTransform,
        };
        Assert.Throws<ProtocolException>(() => decode(new byte[length]));
    }
}
