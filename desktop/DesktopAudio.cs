namespace Desktop;

public static class DesktopAudio { public static void Open() {} public static void Update() {} public static void Close() {} }
