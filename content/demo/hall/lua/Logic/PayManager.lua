-- The store's results, as the host reports them: a completed purchase, or one left unconsumed by an earlier run.
-- Each brings the purchase token; the coins are credited by the web API, which credits a token once.
PayManager = {}

function PayManager.OnGooglePaySuccess(token)
    print("demo hall: purchase completed")
    CoinShop.Redeem(token)
end

function PayManager.OnGooglePayReplenishment(token)
    print("demo hall: an earlier purchase is replenished")
    CoinShop.Redeem(token)
end

return PayManager
