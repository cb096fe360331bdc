namespace Velmora.Game;

/// <summary>How a web operation ended, as callers see it.</summary>
public enum DatabaseStates
{
    NetworkError = 0,
    DatabaseError = 1,
    AllGood = 2,
}

public delegate void DatabaseFeedback(DatabaseStates state);

public delegate void GetNamesFeedback(string names);

public delegate void GetUserDataFeedback(string dataString, DatabaseStates state);
