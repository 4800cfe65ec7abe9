using System.Buffers.Binary;
using System.Numerics;
using Tornvale.Engine;
using Tornvale.Relay;

namespace Tornvale.Net;

/// <summary>
/// The game's geometric value types for relay payloads. Every client of a room registers the
/// same four under the same codes, with fixed little-endian float layouts and no header.
/// </summary>
public static class CustomTypes
{
    public const byte VECTOR2_CODE = 0x57;
    public const byte VECTOR3_CODE = 0x56;
    public const byte TRANSFORM_CODE = 0x54;
    public const byte QUATERNION_CODE = 0x51;

    // Used only to encode the transform's inner vector array; filled once here and never changed.
    private static readonly CustomTypeRegistry s_VectorTypes = CreateVectorTypes();

    /// <summary>Registers the four types into one client's registry, in their fixed order.</summary>
    public static void Register(CustomTypeRegistry registry)
    {
        registry.Register(VECTOR2_CODE, typeof(Vector2), SerializeVector2, DeserializeVector2);
        registry.Register(VECTOR3_CODE, typeof(Vector3), SerializeVector3, DeserializeVector3);
        registry.Register(TRANSFORM_CODE, typeof(Transform), SerializeTransform, DeserializeTransform);
        registry.Register(QUATERNION_CODE, typeof(Quaternion), SerializeQuaternion, DeserializeQuaternion);
    }

    public static void Register(RelayClient client) => Register(client.CustomTypes);

    public static byte[] SerializeVector2(object value)
    {
        var v = (Vector2)value;
        return Floats(8, v.X, v.Y);
    }

    public static object DeserializeVector2(byte[] data)
    {
        Check(data, 8, "2D vector");
        return new Vector2(Float(data, 0), Float(data, 4));
    }

    public static byte[] SerializeVector3(object value)
    {
        var v = (Vector3)value;
        return Floats(12, v.X, v.Y, v.Z);
    }

    public static object DeserializeVector3(byte[] data)
    {
        Check(data, 12, "3D vector");
        return new Vector3(Float(data, 0), Float(data, 4), Float(data, 8));
    }

    public static byte[] SerializeQuaternion(object value)
    {
        var q = (Quaternion)value;
        return Floats(16, q.X, q.Y, q.Z, q.W);
    }

    public static object DeserializeQuaternion(byte[] data)
    {
        Check(data, 16, "quaternion");
        return new Quaternion(Float(data, 0), Float(data, 4), Float(data, 8), Float(data, 12));
    }

    /// <summary>The relay encoding of [world position, Euler angles in degrees], both 3D vectors.</summary>
    public static byte[] SerializeTransform(object value)
    {
        var transform = (Transform)value;
        return PropertyCodec.Serialize(new[] { transform.Position, transform.EulerAngles }, s_VectorTypes);
    }

    /// <summary>Yields the two-vector array, not a transform: a transform cannot be made from data alone.</summary>
    public static object DeserializeTransform(byte[] data) =>
        PropertyCodec.Deserialize(data, s_VectorTypes) is Vector3[] { Length: 2 } vectors
            ? vectors
            : throw new ProtocolException("A transform is not an array of two 3D vectors.");

    private static CustomTypeRegistry CreateVectorTypes()
    {
        var registry = new CustomTypeRegistry();
        registry.Register(VECTOR3_CODE, typeof(Vector3), SerializeVector3, DeserializeVector3);
        return registry;
    }

    private static byte[] Floats(int size, params ReadOnlySpan<float> values)
    {
        var data = new byte[size];
        for (var i = 0; i < values.Length; i++)
            BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(i * 4), values[i]);
        return data;
    }

    private static float Float(byte[] data, int offset) => BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(offset));

    private static void Check(byte[] data, int size, string what)
    {
        if (data == null || data.Length < size)
            throw new ProtocolException($"A {what} needs {size} bytes, got {data?.Length ?? 0}.");
    }
}
