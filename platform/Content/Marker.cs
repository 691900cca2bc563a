namespace PlaceholderContent; internal static class Marker {}
