namespace PlaceholderUI; internal static class Marker {}
