namespace PlaceholderEngine; internal static class Marker {}
