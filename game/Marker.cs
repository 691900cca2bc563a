namespace Placeholdergame; internal static class Marker {}
