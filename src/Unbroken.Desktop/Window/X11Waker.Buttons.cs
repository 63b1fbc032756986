using System.Runtime.InteropServices;

namespace Unbroken.Desktop.Window;

// The mouse's left button as the X server saw it, press by press. The window's own events give the button's state
// at each read of them, so a press and its release that come together (a touchpad's tap, a quick click while the
// game sleeps in its wait for events) leave the state as it was and no trace. The server's raw button events of
// the input extension come to any client that asks, on the root window, even while the window's client holds the
// pointer: counted here, they tell the window of the clicks its own events hid.
internal sealed partial class X11Waker
{
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15, RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int LeftButton = 1;

    /// <summary>The input extension's code in generic events; -1 when the server has no version 2 of it.</summary>
    private int inputOpcode = -1;
    private int presses, releases;

    /// <summary>Asks for the raw presses and releases of every pointer, where the server can give them.</summary>
    private void ListenToButtons()
    {
        try
        {
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0) return;
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2) return;
            // Bits 15 and 16 of the mask: the raw press and the raw release.
            Span<byte> mask = [0, 1 << (RawButtonPress - 8), 1 << (RawButtonRelease - 16), 0];
            unsafe
            {
                fixed (byte* m = mask)
                {
                    var em = new XIEventMask { DeviceId = AllMasterDevices, MaskLength = mask.Length, Mask = (nint)m };
                    if (XISelectEvents(display, XDefaultRootWindow(display), ref em, 1) != 0) return;
                }
            }
            inputOpcode = opcode;
            // The calls a click makes are bound now, not in the frame of the first click (binding one allocates):
            // an empty cookie is no event of an extension, and both leave it be.
            var none = new XClientMessageEvent();
            XGetEventData(display, ref none);
            XFreeEventData(display, ref none);
            Logical(LeftButton);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No input extension library: quick clicks are read as the window's own events give them.
        }
    }

    /// <summary>
    /// The presses and releases of the left button since the last call; false when they cannot be known (no
    /// input extension), and the window's own reading is all there is.
    /// </summary>
    public bool TakeLeftButton(out int pressed, out int released)
    {
        Drain();
        pressed = presses;
        released = releases;
        presses = releases = 0;
        return inputOpcode >= 0;
    }

    private void CountButton(ref XClientMessageEvent e)
    {
        if (XGetEventData(display, ref e) == 0) return;
        try
        {
            if (e.data == 0 || Logical(Marshal.ReadInt32(e.data, RawDetailOffset)) != LeftButton) return;
            if (e.evtype == RawButtonPress) presses++;
            else if (e.evtype == RawButtonRelease) releases++;
        }
        finally
        {
            XFreeEventData(display, ref e);
        }
    }

    /// <summary>The pointer's button mapping as last read; read again after the server says it changed.</summary>
    private readonly byte[] buttonMap = new byte[32];
    private int mappedButtons = -1;

    /// <summary>
    /// The button the window's events name for a button of the device: a raw event's button is the device's own,
    /// before the pointer's mapping (a left-handed mouse swaps the first and the third).
    /// </summary>
    private int Logical(int physical)
    {
        // A round trip to the server: asked once, and again only after a change of mapping (see Drain).
        if (mappedButtons < 0) mappedButtons = Math.Min(XGetPointerMapping(display, ref buttonMap[0], buttonMap.Length), buttonMap.Length);
        return physical >= 1 && physical <= mappedButtons ? buttonMap[physical - 1] : physical;
    }

    /// <summary>Where an XIRawEvent keeps its button: after type, serial, send_event, display, extension, evtype, time, deviceid and sourceid.</summary>
    private const int RawDetailOffset = 56;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public nint Mask;
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(X11)] private static partial int XGetPointerMapping(nint display, ref byte map, int count);
    [LibraryImport(X11)] private static partial int XGetEventData(nint display, ref XClientMessageEvent cookie);
    [LibraryImport(X11)] private static partial void XFreeEventData(nint display, ref XClientMessageEvent cookie);
    [LibraryImport(Xi)] private static partial int XIQueryVersion(nint display, ref int major, ref int minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(nint display, nuint window, ref XIEventMask masks, int count);
}
