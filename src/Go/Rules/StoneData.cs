namespace Go
{
    /// <summary>Content of a point and colour of a player. The opponent of a colour is its negation.</summary>
    public enum StoneData
    {
        Empty = 0,
        Black = -1,
        White = 1,
    }

    /// <summary>Column letters in column order; there is no I, so column 8 is J.</summary>
    public enum ShortCol
    {
        A = 0, B = 1, C = 2, D = 3, E = 4, F = 5, G = 6, H = 7, J = 8, K = 9,
        L = 10, M = 11, N = 12, O = 13, P = 14, Q = 15, R = 16, S = 17, T = 18,
    }

    /// <summary>Integer point: x is the column, y the row.</summary>
    public struct Vector2Int : IEquatable<Vector2Int>
    {
        public int x;
        public int y;

        public Vector2Int(int x, int y)
        {
            this.x = x;
            this.y = y;
        }

        public bool Equals(Vector2Int other) => x == other.x && y == other.y;
        public override bool Equals(object obj) => obj is Vector2Int v && Equals(v);
        public override int GetHashCode() => HashCode.Combine(x, y);
        public static bool operator ==(Vector2Int a, Vector2Int b) => a.Equals(b);
        public static bool operator !=(Vector2Int a, Vector2Int b) => !a.Equals(b);
        public override string ToString() => $"({x}, {y})";
    }

    /// <summary>A stone triple: x is the column, y the row, z the colour as a <see cref="StoneData"/> value.</summary>
    public struct Vector3Int : IEquatable<Vector3Int>
    {
        public int x;
        public int y;
        public int z;

        public Vector3Int(int x, int y, int z)
        {
            this.x = x;
            this.y = y;
            this.z = z;
        }

        public bool Equals(Vector3Int other) => x == other.x && y == other.y && z == other.z;
        public override bool Equals(object obj) => obj is Vector3Int v && Equals(v);
        public override int GetHashCode() => HashCode.Combine(x, y, z);
        public static bool operator ==(Vector3Int a, Vector3Int b) => a.Equals(b);
        public static bool operator !=(Vector3Int a, Vector3Int b) => !a.Equals(b);
        public override string ToString() => $"({x}, {y}, {z})";
    }

    /// <summary>A (y, x) pair; the text form puts y first.</summary>
    public struct Coordinate : IEquatable<Coordinate>
    {
        public int y;
        public int x;

        public Coordinate(int y, int x)
        {
            this.y = y;
            this.x = x;
        }

        public bool Equals(Coordinate other) => y == other.y && x == other.x;
        public override bool Equals(object obj) => obj is Coordinate c && Equals(c);
        public override int GetHashCode() => HashCode.Combine(y, x);
        public override string ToString() => string.Format("({0}, {1})", y, x);
    }
}
