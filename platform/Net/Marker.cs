namespace PlaceholderNet; internal static class Marker {}
