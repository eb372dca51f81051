namespace Game;

// Answer records of sign-in and the account operations. Field names are the server's.
#pragma warning disable IDE1006

/// <summary>Answer of user/info; also read from every answer to take its `result_code`.</summary>
public partial class UserInfoModel
{
    /// <summary>1 or 2 signed in, -11 banned.</summary>
    public int result_code;
    public UserInfoUserDataModel user_data = new UserInfoUserDataModel();
}

public partial class UserInfoUserDataModel
{
    /// <summary>Sent as `user_token` with every later request.</summary>
    public string user_token = "";
    public string nickname = "";
    /// <summary>The account's public number, shown and copied for support; it signs nobody in.</summary>
    public string account_number = "";
}

/// <summary>Any answer with code -19: the account waits to be removed.</summary>
public partial class LoginWithdrawModel
{
    public int result_code;
    /// <summary>Unix seconds when the withdrawal was asked for.</summary>
    public long request_time;
    /// <summary>Unix seconds when the account will be removed.</summary>
    public long out_time;
    public string nickname = "";
}

public partial class UserSwitchModel
{
    public int result_code;
}

public partial class UserOutModel
{
    public int result_code;
}

public partial class UserCancelModel
{
    public int result_code;
}
