namespace RidgeHaul.Platform.Desktop; internal static class DesktopMarker { }
