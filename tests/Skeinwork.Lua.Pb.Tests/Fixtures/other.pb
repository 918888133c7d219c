
>
other.protocompat"'
Piece
n (Rn
tag (	Rtag