/*
 * Registers with LuaTypes the networking types and the stream types behind packet buffers. The
 * project's own types mark their script members with attributes; framework types carry none, so
 * Expose gives each a script name and a member list.
 */
using Kx.Lua;

namespace Kx.Net;

/// <summary>The networking types scripts may reach.</summary>
public static class NetScriptTypes
{
    public static void Register()
    {
        LuaTypes.Register<SOCKSTAT>();
        LuaTypes.Register<ESocketError>();
        LuaTypes.Register<RvNetworkBase>();
        LuaTypes.Register<RvTcpNetwork>();
        LuaTypes.Register<HTTP_TYPE>();
        LuaTypes.Register<HttpInfo>();
        LuaTypes.Register<HttpResponse>();
        LuaTypes.Register<SimpleHttp>();
        LuaTypes.Register<Kx.DataStruct.StreamBuffer>();
        LuaTypes.Register(typeof(Kx.DataStruct.StreamBufferPool));
        LuaTypes.Register<MessageQueue>();
        LuaTypes.Register<RvSemaphore>();
        // C# allows no static class as a type argument, hence typeof here.
        LuaTypes.Register(typeof(IPv6SupportMidleware));
        // A stream buffer's views, for scripts that read and write packet fields in place.
        LuaTypes.Expose<MemoryStream>("Kx.DataStruct.MemoryStream").Members(nameof(MemoryStream.Position), nameof(MemoryStream.Length), nameof(MemoryStream.Seek)).Register();
        // Multi-byte reads are little-endian; RvNetworkBase.ReverseBytes swaps fields sent in the
        // other order.
        LuaTypes.Expose<BinaryReader>("Kx.DataStruct.BinaryReader").Members(
            nameof(BinaryReader.ReadByte), nameof(BinaryReader.ReadBoolean), nameof(BinaryReader.ReadInt16), nameof(BinaryReader.ReadUInt16), nameof(BinaryReader.ReadInt32),
            nameof(BinaryReader.ReadUInt32), nameof(BinaryReader.ReadInt64), nameof(BinaryReader.ReadSingle), nameof(BinaryReader.ReadDouble), nameof(BinaryReader.ReadBytes)).Register();
        // nameof yields the bare name, so one entry stands for overloads of Write with different
        // widths.
        LuaTypes.Expose<BinaryWriter>("Kx.DataStruct.BinaryWriter").Members(nameof(BinaryWriter.Write), nameof(BinaryWriter.Flush)).Register();
        // RvNetworkBase.ClientSocket returns this type; the list omits Receive and Close, which
        // the connection calls itself.
        LuaTypes.Expose<System.Net.Sockets.Socket>("Kx.Net.Socket").Members(nameof(System.Net.Sockets.Socket.Connected), nameof(System.Net.Sockets.Socket.Available)).Register();
    }
}
