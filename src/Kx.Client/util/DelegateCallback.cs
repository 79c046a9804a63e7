namespace Kx.DataStruct;

/// <summary>The callback shapes a pooled call object can carry: no argument up to six.</summary>
public delegate void DelegateCallback();

public delegate void DelegateCallback<in T1>(T1 arg1);

public delegate void DelegateCallback<in T1, in T2>(T1 arg1, T2 arg2);

public delegate void DelegateCallback<in T1, in T2, in T3>(T1 arg1, T2 arg2, T3 arg3);

public delegate void DelegateCallback<in T1, in T2, in T3, in T4>(T1 arg1, T2 arg2, T3 arg3, T4 arg4);

public delegate void DelegateCallback<in T1, in T2, in T3, in T4, in T5>(T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5);

public delegate void DelegateCallback<in T1, in T2, in T3, in T4, in T5, in T6>(T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6);
