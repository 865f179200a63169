/*
 * Converts between bytes and upper-case hex pairs separated by spaces, so that expected and actual
 * bytes can be compared as text.
 */
using Google.Protobuf;

namespace Protos.Tests.Messages;

public static class Hex
{
    public static byte[] Parse(string hex) =>
        hex.Length == 0 ? [] : hex.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(b => Convert.ToByte(b, 16)).ToArray();

    public static string Of(byte[] bytes) => string.Join(" ", bytes.Select(b => b.ToString("X2")));

    public static string Of(IMessage message) => Of(message.ToByteArray());
}
