/// <summary>The server's envelope around an answer; <c>code</c> 200 is success.</summary>
public class BaseModel<T>
{
    public string? msg;
    public int code;
    public T? data;
}

public enum ServerType
{
    DEBUG = 0,
    RELEASE = 1,
}

/// <summary>The device login; written with every member, in this order.</summary>
public class LoginRequest
{
    public int platform;
    public string openid = "";
    public string device_id = "";
    public string token = "";
    public string pl_name = "";
    public string pl_avatar_url = "";
    public string adid = "";
    public string country = "CN";
    public string token_for_business = "";
    public string master_pk_name = "";
    public bool is_new;
}

/// <summary>The login answer, kept whole under "key_user".</summary>
public class LoginResponse
{
    public string? package_name;
    public int create_version;
    public int pk_id;
    /// <summary>The server's balance in yuan.</summary>
    public decimal money;
    public long create_time;
    public int be_invited;
    public decimal share_monty_total;
    public int user_id;
    public List<string>? extra;
    public string? invite_code;
    public int m2s;
    public decimal money_today;
    public int update_version;
    public long login_time;
    public int status;
    public int rv_count;
    public string? adid;
    public int coin_today;
    public int cash_shared;
    public double ratio;
    public int coin;
    public string? device_id;
    public string? name;
    public string? country;
    public int share_wd_total;
    public int share_invite_num;
    public string? avatar_url;
    public string? token_for_business;
    public string? be_invited_code;
    public int is_bind_wechat;
    public int wd_mode;
}

/// <summary>The balance upload; written with every member, in this order.</summary>
public class SynRequest
{
    public string coin = "0";
    public string coin_today = "0";
    /// <summary>The balance with exactly two decimals.</summary>
    public string money = "0.00";
    public string money_today = "0";
    public int rv_count;
    public int op_type;
}

public class SynResponse
{
    public string? package_name;
    public List<string>? extra;
    public decimal money;
    public decimal money_today;
    public int coin_today;
    public int coin;
}

/// <summary>An increment of one of the user's counters on the server.</summary>
public class CacheRequest
{
    public string val = "1";
    public string key = "";
    public string kind = "incr";
}

/// <summary>The answer to a counter read, not wrapped: <c>data</c> is the value as decimal digits.</summary>
public class CacheData
{
    public string? msg;
    public int code;
    public string? data;
}
